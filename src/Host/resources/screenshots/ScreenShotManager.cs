using System.Collections;
using System.Globalization;
using Casino.Host;
using Felt;
using Hexcore;

/// <summary>
/// Captures the finished screen into a PNG in the persistent data folder, hands it to the app's
/// activity to keep, and tells the scripts with the message "srceenshotCompleted"; it also asks the
/// activity for the storage permission.
/// </summary>
public sealed class ScreenShotManager : Behaviour
{
    public const string CompletedMessage = "srceenshotCompleted";

    public static ScreenShotManager? Instance
    {
        get => MediaState.Current.ScreenShots;
        set => MediaState.Current.ScreenShots = value;
    }

    /// <summary>Puts the run's single instance on the first scene's persistent object.</summary>
    public static ScreenShotManager AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<ScreenShotManager>() ?? persistentObject.AddComponent<ScreenShotManager>();
    }

    /// <summary>
    /// The capture file's name for a moment: "screenshot" with the day of the month, hour, minute and
    /// second in decimal without leading zeros (so moments can share a name; the later file wins).
    /// </summary>
    public static string FileNameAt(DateTime now) => string.Format(
        CultureInfo.InvariantCulture, "screenshot{0}{1}{2}{3}.png", now.Day, now.Hour, now.Minute, now.Second);

    /// <summary>Asks the engine to write the screen to "screencapture.png" in the persistent data folder at the end of the frame.</summary>
    public void getScreenShot() => ScreenCapture.CaptureScreenshot("screencapture.png");

    public void getScreenShot2() => StartCoroutine(getTexture2d());

    /// <summary>The capture task, not started.</summary>
    public IEnumerator getTexture2d()
    {
        yield return new WaitForEndOfFrame();
        var texture = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24, false);
        byte[] png;
        try
        {
            texture.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
            texture.Apply();
            png = texture.EncodeToPNG();
        }
        finally
        {
            Destroy(texture);
        }

        var folder = Application.persistentDataPath;
        Directory.CreateDirectory(folder);
        var name = FileNameAt(MediaState.Current.Now());
        var fullPath = folder + "/" + name;
        Log.Info("路径：" + fullPath);
        File.WriteAllBytes(fullPath, png);
        using (var activity = Activity())
        {
            activity.Call("savePng", fullPath, name);
        }

        HostToLua.getInstance()?.dispatchMessage(CompletedMessage);
    }

    /// <summary>Asks the app's activity whether storage may be written.</summary>
    public bool requestPermission()
    {
        using var activity = Activity();
        return activity.Call<bool>("requestPermission");
    }

    protected override void Awake() => Instance = this;

    private static AndroidJavaObject Activity()
    {
        using var player = new AndroidJavaClass(AndroidJavaRegistry.PlayerClassName);
        return player.GetStatic<AndroidJavaObject>("currentActivity");
    }
}
