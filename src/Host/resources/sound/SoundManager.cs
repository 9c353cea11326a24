using Felt;
using Hexcore;

/// <summary>
/// Background music and sound effects for the scripts, on two audio sources of its scene object:
/// clips come from the built-in resources or, as MP3 files, from the download folders. It keeps no
/// clip cache, volume or mute setting of its own; every play loads its clip again.
/// </summary>
public sealed partial class SoundManager : Behaviour
{
    public AudioSource? bgmAudioSource;

    public AudioSource? effectAudioSource;

    public static SoundManager? Instance
    {
        get => Casino.Host.MediaState.Current.Sound;
        private set => Casino.Host.MediaState.Current.Sound = value;
    }

    /// <summary>Puts the run's single instance on the first scene's persistent object, with its two audio sources.</summary>
    public static SoundManager AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        if (persistentObject.GetComponent<SoundManager>() is { } existing)
        {
            return existing;
        }

        var manager = persistentObject.AddComponent<SoundManager>();
        manager.bgmAudioSource = persistentObject.AddComponent<AudioSource>();
        manager.effectAudioSource = persistentObject.AddComponent<AudioSource>();
        manager.bgmAudioSource.playOnAwake = manager.effectAudioSource.playOnAwake = false;
        return manager;
    }

    public void playMusicBackground(string name, bool isLoop) => PlayMusic(BuiltIn(name), isLoop);

    public void stopMusicBackground() => bgmAudioSource?.Stop();

    public void pauseMusicBackground() => bgmAudioSource?.Pause();

    public bool isBackgroundMusicPlaying() => bgmAudioSource is { } source && source.isPlaying;

    public void playMusicEffect(string name, bool isLoop, float volumeScale) =>
        PlayEffect(BuiltIn(name), AssetMapper.getFilePath(name), isLoop, volumeScale);

    /// <summary>Stops everything on the effect source, whatever <paramref name="name"/> says.</summary>
    public void stopMusicEffect(string name) => effectAudioSource?.Stop();

    public void preloadEffect(string name)
    {
        if (BuiltIn(name) is null)
        {
            Log.Info("preloadEffect: audioClip is null! name = " + AssetMapper.getFilePath(name));
        }
    }

    protected override void Awake() => Instance = this;

    private static AudioClip? BuiltIn(string name) => Felt.Resources.Load<AudioClip>(AssetMapper.getFilePath(name));

    private void PlayMusic(AudioClip? clip, bool isLoop)
    {
        if (bgmAudioSource is not { } source)
        {
            return;
        }

        source.clip = clip;
        source.loop = isLoop;
        source.Play();
    }

    private void PlayEffect(AudioClip? clip, string name, bool isLoop, float volumeScale)
    {
        if (clip is null)
        {
            Log.Info("playMusicEffect: audioClip is null! name = " + name);
        }

        if (effectAudioSource is not { } source)
        {
            return;
        }

        if (!isLoop)
        {
            source.PlayOneShot(clip, volumeScale);
            return;
        }

        source.clip = clip;
        source.loop = true;
        source.Play();
    }
}
