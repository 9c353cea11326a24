/*
 * Checks when an AudioSource plays, pauses and stops, and how loud it is in the mix. Each test
 * moves a headless Player forward by fixed frames of 1/60 s, so clip lengths turn into exact frame
 * counts and no real time passes. Timing tests use the player and source made in the constructor.
 * Tests that need to hear the output dispose that player first and start another on a
 * RecordingDevice, whose last buffer they read after running frames. Constant clips keep the
 * expected mix to simple sums and products.
 */
namespace Felt.Tests.Audio;

public sealed class AudioPlaybackTests : IDisposable
{
    /// <summary>
    /// One player frame is 800 audio frames at 48 kHz, which is also what RecordingDevice pulls per
    /// pump.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly Player _player = Player.CreateHeadless();
    private readonly AudioSource _source;

    public AudioPlaybackTests()
    {
        _source = new SceneObject("speaker").AddComponent<AudioSource>();
    }

    public void Dispose() => _player.Dispose();

    [Theory]
    [InlineData(8000, 1f, 0.5f)]
    [InlineData(44100, 1f, 0.5f)]
    [InlineData(8000, 2f, 0.25f)] // twice the pitch: half the time
    public void A_clip_stops_playing_when_it_would_have_ended(int frequency, float pitch, float seconds)
    {
        // Half as many frames as the frequency makes the clip half a second long at any rate.
        _source.clip = Constant(0.5f, frequency / 2, frequency, "half-second");
        _source.pitch = pitch;
        _source.Play();

        var frames = (int)System.Math.Round(seconds * 60);
        // Two frames short of the end leaves room for rounding at the edge; the three frames run
        // later go one past it.
        _player.RunFrames(frames - 2, Frame);
        Assert.True(_source.isPlaying);
        // The time is the place in the clip, not elapsed time, so pitch multiplies it. At pitch 2
        // it is 0.25 * 2 * 13 / 15 = 0.43 s after 13 player frames.
        Assert.Equal(seconds * pitch * (frames - 2) / frames, _source.time, 2);
        _player.RunFrames(3, Frame);
        Assert.False(_source.isPlaying);
        Assert.Equal(0f, _source.time);
    }

    [Fact]
    public void A_one_shot_is_heard_on_top_of_a_looping_clip_and_plays_out_once()
    {
        // The constructor's player is closed before a second one starts. Dispose runs on it again
        // after the test, so it must bear two calls.
        _player.Dispose();
        var device = new RecordingDevice();
        using var player = new Player(new PlayerOptions { UsePreferences = false, Backend = new HeadlessBackend { Audio = device } });
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.clip = Constant(0.25f, 4800, 48000, "loop");
        source.loop = true;
        source.Play();
        player.RunFrames(1, Frame);
        source.PlayOneShot(Constant(0.5f, 2400, 48000, "shot"), 1f); // 50 ms
        player.RunFrames(1, Frame);
        // 0.25 from the loop plus 0.5 from the shot. The clips are mono, so both channels carry
        // the full level.
        Assert.Equal(0.75f, device.Last[0], 4); // both, left
        Assert.Equal(0.75f, device.Last[1], 4); // both, right
        // The shot's 2400 frames last three pulls of 800. One is already used, so the last of
        // these three pulls holds the loop alone.
        player.RunFrames(3, Frame);
        Assert.Equal(0.25f, device.Last[0], 4); // the shot played out; the loop goes on
        Assert.True(source.isPlaying);

        // The volume argument scales this shot only: 0.25 + 0.5 * 0.5 = 0.5.
        source.PlayOneShot(Constant(0.5f, 48000, 48000, "long shot"), 0.5f);
        player.RunFrames(1, Frame);
        Assert.Equal(0.5f, device.Last[0], 4); // the shot at half its source's volume
        // Stop ends the one-shot as well as the clip; the shot is a second long and would
        // otherwise still be heard.
        source.Stop();
        player.RunFrames(1, Frame);
        Assert.Equal(0f, device.Last[0]);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Volume_mute_and_the_listener_scale_what_is_heard()
    {
        _player.Dispose();
        var device = new RecordingDevice();
        using var player = new Player(new PlayerOptions { UsePreferences = false, Backend = new HeadlessBackend { Audio = device } });
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.clip = Constant(0.8f, 48000, 48000, "tone");
        source.loop = true;
        source.volume = 0.5f;
        source.Play();
        player.RunFrames(1, Frame);
        Assert.Equal(0.4f, device.Last[0], 4);

        // The listener's volume multiplies the source's: 0.8 * 0.5 * 0.5 = 0.2.
        AudioListener.volume = 0.5f;
        player.RunFrames(1, Frame);
        Assert.Equal(0.2f, device.Last[0], 4);

        source.mute = true;
        var before = source.timeSamples;
        player.RunFrames(1, Frame);
        Assert.Equal(0f, device.Last[0]);
        Assert.True(source.timeSamples > before); // muted sound goes on advancing

        source.mute = false;
        AudioListener.pause = true;
        before = source.timeSamples;
        player.RunFrames(1, Frame);
        Assert.Equal(0f, device.Last[0]);
        Assert.Equal(before, source.timeSamples); // the paused listener holds every sound
    }

    [Fact]
    public void Pause_holds_the_place_and_unpause_goes_on_from_it()
    {
        _source.clip = Constant(0.5f, 48000, 48000, "second");
        _source.Play();
        _player.RunFrames(30, Frame);
        _source.Pause();
        var at = _source.time;
        Assert.False(_source.isPlaying);
        _player.RunFrames(30, Frame);
        Assert.Equal(at, _source.time);

        _source.UnPause();
        // With the 30 frames before the pause this makes 59 of the clip's 60, so it still plays;
        // two more pass the end. The frames run while paused do not count.
        _player.RunFrames(29, Frame);
        Assert.True(_source.isPlaying);
        _player.RunFrames(2, Frame);
        Assert.False(_source.isPlaying);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_play_starts_and_a_destroyed_clip_stops()
    {
        var clip = Constant(0.5f, 48000, 48000, "second");
        _source.clip = clip;
        _source.time = 0.75f;
        _source.Play();
        // Starting at 0.75 s leaves 15 player frames: 14 are not enough and 16 are.
        _player.RunFrames(14, Frame);
        Assert.True(_source.isPlaying);
        _player.RunFrames(2, Frame);
        Assert.False(_source.isPlaying); // a quarter second was left

        _source.Play();
        // The start time set earlier was used up by the first play, so a replay begins at zero.
        Assert.Equal(0f, _source.time);
        Object.DestroyImmediate(clip);
        _player.RunFrames(1, Frame);
        Assert.False(_source.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_source_is_enabled_and_disabling_stops_it()
    {
        var holder = new SceneObject("later");
        // Switched off before the source is added, so the component is never enabled until the
        // test says so.
        holder.SetActive(false);
        var source = holder.AddComponent<AudioSource>();
        source.clip = Constant(0.5f, 48000, 48000, "second");
        source.Play();
        source.PlayOneShot(source.clip);
        Assert.False(source.isPlaying); // a disabled source does not start
        holder.SetActive(true);
        Assert.True(source.isPlaying);
        holder.SetActive(false);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_device_that_cannot_open_falls_back_to_silence_with_one_warning()
    {
        _player.Dispose();
        var warnings = new List<string>();
        LogMessageHandler log = (text, _, type) =>
        {
            if (type == LogType.Warning)
            {
                warnings.Add(text);
            }
        };
        // Subscribed before the player is made, so a warning given while the device opens is
        // caught too. The event is static, so the finally block must take the handler off again or
        // it would outlive the test.
        EngineLog.logMessageReceived += log;
        try
        {
            using var player = new Player(new PlayerOptions { UsePreferences = false, Backend = new HeadlessBackend { Audio = new RecordingDevice { Fails = true } } });
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            source.clip = Constant(0.5f, 4800, 48000, "tenth");
            source.Play();
            // The clip lasts 0.1 s, or six frames. It still plays after five and has ended after
            // seven, which shows that time moves on without a working device.
            player.RunFrames(5, Frame);
            Assert.True(source.isPlaying);
            player.RunFrames(2, Frame);
            Assert.False(source.isPlaying); // time kept by the silent device
            Assert.Single(warnings, w => w.Contains("audio output"));
        }
        finally
        {
            EngineLog.logMessageReceived -= log;
        }
    }

    /// <summary>
    /// Makes a mono clip with each sample at one level, so the mix does not depend on which part of
    /// the clip is playing.
    /// </summary>
    private static AudioClip Constant(float level, int frames, int frequency, string name)
    {
        var clip = AudioClip.Create(name, frames, 1, frequency, false);
        clip.SetData(Enumerable.Repeat(level, frames).ToArray(), 0);
        return clip;
    }

    /// <summary>A device that pulls one frame's worth (800 frames at 48 kHz) per player frame and keeps the last buffer.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public bool Fails { get; init; }

        /// <summary>
        /// Interleaved left and right. Each pump overwrites it, so a test sees just the latest
        /// player frame.
        /// </summary>
        public float[] Last { get; } = new float[800 * 2];

        public int SampleRate => 48000;

        public int Channels => 2;

        public bool Open() => !Fails;

        public void Pump(IAudioMixSource mix) => mix.Render(Last);

        public void Close()
        {
        }
    }
}
