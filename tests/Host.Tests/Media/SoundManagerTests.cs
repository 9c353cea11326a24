using System.Runtime.CompilerServices;
using Casino.Testing.Host;
using Felt;

namespace Host.Tests.Media;

public sealed class SoundManagerTests : IDisposable
{
    private const int Rate = 48000;
    private readonly HostSandbox _box = new(extraEntries: new Dictionary<string, byte[]>
    {
        ["resources/Sound/music.wav"] = Wav(0.25f, Rate),
        ["resources/Sound/loop.wav"] = Wav(0.125f, Rate / 10),
        ["resources/Sound/other_loop.wav"] = Wav(0.0625f, Rate / 10),
        ["resources/Sound/shot.wav"] = Wav(0.5f, Rate / 20),
    });

    private readonly SoundManager _sound;

    public SoundManagerTests()
    {
        var main = new SceneObject("Main");
        DownloadMng.AddTo(main);
        _sound = SoundManager.AddTo(main);
        _box.Player.Step();
    }

    private SilentAudioDevice Device => (SilentAudioDevice)_box.Player.Backend.Audio;

    public void Dispose() => _box.Dispose();

    [Fact]
    public void A_one_shot_is_heard_on_top_of_a_looping_effect_and_the_music()
    {
        Assert.Same(_sound, SoundManager.Instance);
        _sound.playMusicBackground("Sound/music", true);
        _sound.playMusicEffect("Sound/loop", true, 1f);
        _sound.playMusicEffect("Sound/shot", false, 0.5f);
        Device.StartRecording(Rate / 5);

        _box.Player.RunFrames(15);

        var left = Left(Device.Recorded);
        Assert.Equal(Rate / 5, left.Length);
        Assert.All(left[..(Rate / 20)], s => Assert.Equal(0.25f + 0.125f + 0.25f, s, 4));
        Assert.All(left[((Rate / 20) + 2)..], s => Assert.Equal(0.25f + 0.125f, s, 4));
        Assert.True(_sound.isBackgroundMusicPlaying());
    }

    [Fact]
    public void A_looping_effect_replaces_the_looping_one_before_it_and_stop_ends_every_effect()
    {
        _sound.playMusicEffect("Sound/loop", true, 1f);
        _sound.playMusicEffect("Sound/other_loop", true, 1f);
        Device.StartRecording(Rate / 10);
        _box.Player.RunFrames(8);
        Assert.All(Left(Device.Recorded), s => Assert.Equal(0.0625f, s, 4));

        _sound.playMusicEffect("Sound/shot", false, 1f);
        _sound.stopMusicEffect("anything");
        Device.StartRecording(Rate / 20);
        _box.Player.RunFrames(4);
        Assert.All(Left(Device.Recorded), s => Assert.Equal(0f, s));
        Assert.False(_sound.effectAudioSource!.isPlaying);
    }

    [Fact]
    public void Music_pauses_and_stops_and_a_missing_effect_is_logged_with_its_name()
    {
        _sound.playMusicBackground("Sound/music", false);
        Assert.True(_sound.isBackgroundMusicPlaying());
        _sound.pauseMusicBackground();
        Assert.False(_sound.isBackgroundMusicPlaying());
        _sound.playMusicBackground("Sound/music", true);
        _sound.stopMusicBackground();
        Assert.False(_sound.isBackgroundMusicPlaying());

        _sound.playMusicEffect("Sound/none", false, 1f);
        _sound.preloadEffect("Sound/none2");
        Assert.Equal(1, _box.Count("playMusicEffect: audioClip is null! name = Sound/none"));
        Assert.Equal(1, _box.Count("preloadEffect: audioClip is null! name = Sound/none2"));
    }

    [Fact]
    public void A_downloaded_clip_that_fails_leaves_the_music_playing()
    {
        Hexcore.Log.LogLevel = Hexcore.LogLevel.All;
        _box.WritePersistent("Resources/Sound/broken.mp3", [1, 2, 3, 4, 5]);
        _sound.playMusicBackground("Sound/music", true);
        var playing = _sound.bgmAudioSource!.clip;

        _sound.playMusicBackgroundFromDownloadPath("Sound/missing", true);
        _sound.playMusicBackgroundFromDownloadPath("Sound/broken", true);
        _sound.playMusicEffectFromDownloadPath("Sound/broken", true, 1f);
        _sound.playMusicBackgroundFromDownloadPath("../../escape", true);
        Assert.True(_box.StepUntil(() => _box.Count("Sound/broken.mp3") >= 2 && _box.Count("Sound/missing.mp3") >= 1));
        _box.Player.RunFrames(3);

        Assert.Same(playing, _sound.bgmAudioSource.clip);
        Assert.True(_sound.isBackgroundMusicPlaying());
        Assert.Null(_sound.effectAudioSource!.clip);
        Assert.Contains(_box.Warnings, w => w.Contains("Refused the clip name '../../escape'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "Resources/Sound/tone.mp3")]
    [InlineData(true, "Resources/Sound/tone.mp3")]
    public void A_downloaded_mp3_plays_as_music_once_it_has_loaded(bool isGame, string where)
    {
        _box.WritePersistent(where, File.ReadAllBytes(Fixture("tone.mp3")));

        _sound.playMusicBackgroundFromDownloadPath("Sound/tone", true, isGame);

        Assert.True(_box.StepUntil(() => _sound.isBackgroundMusicPlaying()));
        Assert.True(_sound.bgmAudioSource!.loop);
        Assert.True(_sound.bgmAudioSource.clip!.length > 0);
    }

    private static float[] Left(ReadOnlySpan<float> stereo)
    {
        var left = new float[stereo.Length / 2];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = stereo[2 * i];
        }

        return left;
    }

    /// <summary>A mono 16-bit WAV holding <paramref name="frames"/> samples of one value.</summary>
    private static byte[] Wav(float value, int frames)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + (frames * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
        {
            w.Write((short)(value * 32768));
        }

        w.Flush();
        return stream.ToArray();
    }

    private static string Fixture(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "..", "Download", "Fixtures", name);
}
