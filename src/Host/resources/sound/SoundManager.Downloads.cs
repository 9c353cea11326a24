using System.Collections;
using Felt;
using Hexcore;

/// <summary>Clips from the download folders: "name.mp3", loaded by the download manager's audio loader, played once they arrive.</summary>
public sealed partial class SoundManager
{
    public void playMusicBackgroundFromDownloadPath(string name, bool isLoop, bool isGame = false) =>
        Load(name, isGame, clip => PlayMusic(clip, isLoop));

    public void playMusicEffectFromDownloadPath(string name, bool isLoop, float volumeScale, bool isGame = false) =>
        Load(name, isGame, clip => PlayEffect(clip, name, isLoop, volumeScale));

    public void preloadEffectFromDownloadPath(string name, bool isGame = false) => Load(name, isGame, static _ => { });

    private static string Folder(bool isGame)
    {
        if (!isGame)
        {
            return DownloadMng.getInstance()?.GetSavePath() ?? Application.persistentDataPath + "/Resources";
        }

        return (DownloadMngForGame.getInstance()?.GetSavePath() ?? Application.persistentDataPath) + "/Resources/";
    }

    private void Load(string name, bool isGame, Action<AudioClip> play)
    {
        // Names come from the scripts: a name that climbs out of the download folder plays nothing.
        if (PackagePath.Normalize(name) is not { } clean)
        {
            Log.Warning("[SoundManager] Refused the clip name '" + name + "': it must stay inside the download folder.");
            return;
        }

        StartCoroutine(Loaded(Folder(isGame).TrimEnd('/'), clean + ".mp3", play));
    }

    private static IEnumerator Loaded(string folder, string file, Action<AudioClip> play)
    {
        AudioClip? clip = null;
        yield return DownloadedMediaLoader.LoadAudioClip(folder, file, loaded => clip = loaded);
        if (clip is not null)
        {
            play(clip);
        }
    }
}
