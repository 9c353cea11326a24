using Felt;
using Felt.Tweening;

namespace Host.Tests.Widgets;

public sealed class SpinnerTests : IDisposable
{
    private readonly WidgetScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Rotate_turns_100_degrees_a_second_about_the_vertical_axis()
    {
        var so = new SceneObject("Wheel");
        so.transform.eulerAngles = new Vector3(0, 20, 0);
        so.AddComponent<Rotate>();
        _ui.Player.RunFrames(10, 0.05f);

        Assert.Equal(70f, so.transform.eulerAngles.y, 1);
    }

    public static TheoryData<string> Spinners => new() { nameof(LoadingImage), nameof(RotatingEffect) };

    [Theory]
    [MemberData(nameof(Spinners))]
    public void A_spinner_resets_its_icon_and_turns_it_backwards_forever(string kind)
    {
        var icon = new SceneObject("Icon");
        icon.transform.localEulerAngles = new Vector3(10, 0, 45);
        var stale = icon.transform.TweenLocalPosition(new Vector3(100, 0, 0), 10);
        var holder = new SceneObject("Spinner");
        if (kind == nameof(LoadingImage))
        {
            holder.AddComponent<LoadingImage>().LoadingIcon = icon;
        }
        else
        {
            holder.AddComponent<RotatingEffect>().RotaingImage = icon;
        }

        // A quarter of the 2-second turn; the tween already plays in the frame the spinner starts.
        _ui.Player.RunFrames(10, 0.05f);
        Assert.False(stale.IsActive);
        var angles = icon.transform.localEulerAngles;
        Assert.Equal(0f, angles.x, 1);
        Assert.InRange(angles.z, 265f, 275.01f);

        // Still turning after several full turns.
        _ui.Player.RunFrames(80, 0.05f);
        Assert.InRange(icon.transform.localEulerAngles.z, 265f, 275.01f);
        Assert.True(Tweens.IsTweening(icon.transform));
    }
}
