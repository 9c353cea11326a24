namespace Felt.Raylib.Tests.Input;

public sealed class ShakeGestureTests
{
    [Fact]
    public void A_shake_swings_the_vertical_pull_both_ways_then_rests()
    {
        var shake = new ShakeGesture();
        Assert.Equal(new Vector3(0, -1, 0), shake.Acceleration(10));

        shake.Start(10);
        var step = ShakeGesture.Duration / ShakeGesture.Swings;
        var samples = Enumerable.Range(0, ShakeGesture.Swings).Select(i => shake.Acceleration(10 + ((i + 0.5) * step)).y).ToArray();

        Assert.True(shake.IsShaking(10.1));
        for (var i = 0; i < samples.Length; i++)
        {
            Assert.Equal(i % 2 == 0 ? -1 + ShakeGesture.Strength : -1 - ShakeGesture.Strength, samples[i], 0.001f);
        }

        var after = 10 + ShakeGesture.Duration + 0.001;
        Assert.False(shake.IsShaking(after));
        Assert.Equal(new Vector3(0, -1, 0), shake.Acceleration(after));
    }
}
