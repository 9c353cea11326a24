using Casino.Testing.Host;
using Casino.Testing.Http;
using Felt;
using Felt.UI;

namespace Host.Tests.Media;

public sealed class LoadImageHelperTests : IDisposable
{
    private readonly HostSandbox _box = new();
    private readonly LoadImageHelper _helper;
    private readonly Image _image;

    public LoadImageHelperTests()
    {
        var main = new SceneObject("Main");
        DownloadMng.AddTo(main);
        _helper = LoadImageHelper.AddTo(main);
        _image = new SceneObject("Picture", typeof(RectTransform)).AddComponent<Image>();
        _box.Player.Step();
    }

    public void Dispose() => _box.Dispose();

    [Fact]
    public void Is_found_once_it_has_run_a_frame_and_shows_a_downloaded_picture_at_its_native_size()
    {
        Assert.Same(_helper, LoadImageHelper.getInstance());
        _box.WritePersistent("Resources/Hall/banner.png", SheetFiles.Picture(50, 30, new Color32(1, 200, 3, 255)));

        _helper.LoadImage(_image, "Hall/banner.png");

        Assert.True(_box.StepUntil(() => _image.sprite is not null));
        Assert.Equal(new Vector2(50, 30), _image.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(25, 15), _image.sprite!.pivot);
    }

    [Fact]
    public void A_missing_picture_leaves_the_image_as_it_was()
    {
        _helper.LoadImage(_image, "Hall/none.png");
        _helper.LoadImage(_image, "");

        Assert.True(_box.StepUntil(() => _box.Count("load image failed: ") == 1));
        Assert.Null(_image.sprite);
    }

    [Fact]
    public void Downloads_a_file_into_the_download_folder()
    {
        using var server = new LoopbackFileServer();
        server.Serve("/f.bin", [1, 2, 3]);

        _helper.DownloadFile(server.Url("/f.bin"), "Extra/f.bin");

        var target = Application.persistentDataPath + "/Resources/Extra/f.bin";
        Assert.True(_box.StepUntil(() => File.Exists(target) && new FileInfo(target).Length == 3));
    }
}
