using System.Collections;
using Casino.Host;
using Felt;
using Felt.UI;

/// <summary>Puts a picture from the download folder into a canvas image, and downloads a file into that folder.</summary>
public sealed class LoadImageHelper : Behaviour
{
    public static SceneObject? m_pMainObject
    {
        get => Slot.MainObject;
        set => Slot.MainObject = value;
    }

    public static LoadImageHelper? m_pContainer
    {
        get => Slot.Container;
        set => Slot.Container = value;
    }

    private static InstanceSlot<LoadImageHelper> Slot => MediaState.Current.ImageHelper;

    /// <summary>Puts the run's single instance on the first scene's persistent object.</summary>
    public static LoadImageHelper AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<LoadImageHelper>() ?? persistentObject.AddComponent<LoadImageHelper>();
    }

    public static LoadImageHelper? getInstance() => Slot.Find(static main => main.GetComponent<LoadImageHelper>());

    /// <summary>Shows the picture at <paramref name="url"/> (relative to the download folder) in the image at its native size; nothing changes when it does not load.</summary>
    public void LoadImage(Image? rawImage, string url)
    {
        if (string.IsNullOrEmpty(url) || DownloadMng.getInstance() is not { } downloads)
        {
            return;
        }

        StartCoroutine(ShowWhenLoaded(downloads, rawImage, url));
    }

    /// <summary>Downloads <paramref name="url"/> into the download folder as <paramref name="filePath"/>.</summary>
    public void DownloadFile(string url, string filePath)
    {
        if (string.IsNullOrEmpty(url) || DownloadMng.getInstance() is not { } downloads)
        {
            return;
        }

        StartCoroutine(downloads.DownloadFile(url, filePath, null));
    }

    protected override void Start() => m_pMainObject = sceneObject;

    private static IEnumerator ShowWhenLoaded(DownloadMng downloads, Image? image, string url)
    {
        Texture2D? texture = null;
        yield return downloads.LoadImage(url, loaded => texture = loaded);
        if (texture is null || image is null || image.IsDestroyed)
        {
            yield break;
        }

        image.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
        image.SetNativeSize();
    }
}
