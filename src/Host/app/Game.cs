using System.Collections;
using Casino.Host;
using Felt;
using Felt.UI;
using Hexcore;
using Hexcore.UI;
using Hexkit;

/// <summary>
/// The application's entry: customises the loading screen with a picture downloaded earlier, then,
/// once the modules are up, opens the first window.
/// </summary>
public sealed class Game : HkGame
{
    /// <summary>The design size the loading picture is made for; wider or taller canvases scale it up to cover.</summary>
    internal static readonly Vector2 DesignSize = new(Felt.DesignSize.Width, Felt.DesignSize.Height);

    /// <summary>A message target for the native side; accepted and not acted on.</summary>
    public void SetAdvertiserTrackingEnabled(string isEnalbed)
    {
    }

    /// <summary>Customises the loading screen; completes in its first step.</summary>
    /// <remarks>The first window is fetched from here when the run asks for it, while the content
    /// server and the main script start: loaders take a frame per step, and the main script's frame
    /// would otherwise come before them all.</remarks>
    protected override void Awake()
    {
        base.Awake();
        if (HostRun.Current.Options.LoadFirstWindowAhead)
        {
            UIModule.Instance.PreLoadUIWindow(LoginWindow, false);
        }
    }

    public override IEnumerator OnBeforeInit()
    {
        var image = transform.Find("Canvas/Image")?.sceneObject.GetComponent<Image>();
        if (image is null)
        {
            yield break;
        }

        // The first run after installation always shows the built-in picture.
        var pictureDownload = Preferences.GetString("WebLoadingImgNewPath", "");
        if (Preferences.GetInt("AppOpendCount", 0) < 1 || pictureDownload == "")
        {
            yield break;
        }

        var sheets = TexturePackerLoader.getInstance();
        if (sheets?.LoadSpriteFromDownloadPath(pictureDownload, false) is not { } picture)
        {
            yield break;
        }

        var logoDownload = Preferences.GetString("WebLoadingLogoNewPath", "");
        var logo = logoDownload != "" && transform.Find("Canvas/Logo")?.sceneObject.GetComponent<Image>() is not null
            ? sheets.LoadSpriteFromDownloadPath(logoDownload, false)
            : null;
        ShowDownloadedLoadingScreen(image, picture, logo);
    }

    public override IEnumerator OnGameStart()
    {
        Log.Info("======================================= Open Window 'Login' =================================");

        // The player's own casino server may still be starting: a connection asked for meanwhile
        // waits for it (the session), so the login opens at once.
        UIModule.Instance.OpenWindow(LoginWindow, "Launch");
        StartCoroutine(CollectOnceShown());
        yield return null;
    }

    private const string LoginWindow = "LoginScene";

    /// <summary>Frames the login window may take before the boot's collection runs without waiting for it.</summary>
    internal const int CollectPatienceFrames = 300;

    /// <summary>The boot's collection of unused loaders and assets, with its full memory collection,
    /// frees nothing the login window needs; it runs once that window is open (or after
    /// <see cref="CollectPatienceFrames"/> frames) instead of holding up its load.</summary>
    private static IEnumerator CollectOnceShown()
    {
        for (var i = 0; i < CollectPatienceFrames && !UIModule.Instance.IsOpen(LoginWindow); i++)
        {
            yield return null;
        }

        // Not in the frame the login opens: that frame's picture is the first one with the login.
        yield return null;
        HxResourceModule.Collect();
    }

    /// <summary>Shows a downloaded loading picture (and logo): the customisation's steps after the pictures are loaded.</summary>
    internal void ShowDownloadedLoadingScreen(Image image, Sprite picture, Sprite? logo)
    {
        // A downloaded picture is placed and scaled by the steps below, not by the built-in picture's fitter.
        if (image.sceneObject.GetComponent<RatioFitter>() is { } cover)
        {
            cover.enabled = false;
            image.rectTransform.anchorMin = image.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        }

        image.sprite = picture;
        image.SetNativeSize();
        image.transform.localPosition = Vector3.zero;
        if (transform.Find("Canvas") is RectTransform canvas && CoverScale(canvas.rect.width, canvas.rect.height) is { } scale)
        {
            image.transform.localScale = scale;
        }

        var logoTransform = transform.Find("Canvas/Logo");
        if (logoTransform is null)
        {
            return;
        }

        logoTransform.localPosition = new Vector3(Preferences.GetInt("WebLoadingLogoPosX", 0), Preferences.GetInt("WebLoadingLogoPosY", 148), 0);
        var logoImage = logoTransform.sceneObject.GetComponent<Image>();
        if (logo is not null && logoImage is not null && Preferences.GetString("WebLoadingLogoNewPath", "") != "")
        {
            logoImage.sprite = logo;
            logoImage.SetNativeSize();
        }
    }

    /// <summary>
    /// The scale that makes the design-sized picture cover a canvas of <paramref name="width"/> by
    /// <paramref name="height"/>: by the width when it is wider, else by the height when it is taller,
    /// a hundredth over to hide the seams; null leaves the scale alone.
    /// </summary>
    internal static Vector3? CoverScale(float width, float height)
    {
        if (width > DesignSize.x)
        {
            var s = (width / DesignSize.x) + 0.01f;
            return new Vector3(s, s, 1);
        }

        if (height > DesignSize.y)
        {
            var s = (height / DesignSize.y) + 0.01f;
            return new Vector3(s, s, 1);
        }

        return null;
    }
}
