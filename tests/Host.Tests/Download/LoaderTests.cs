/*
 * Runs LoadImage and LoadAudioClip as coroutines on a manager taken from DownloadRig, over files
 * the tests write into its save folder, and checks what the callbacks receive. A good, an absent
 * and an undecodable file go through the same loop. The coroutines advance as the rig's Box is
 * stepped, so a test starts them first and then steps until a flag or the coroutine handles report
 * the end.
 */
using System.Runtime.CompilerServices;
using Felt;

namespace Host.Tests.Download;

/// <summary>The single-file loaders over files in a manager's folder.</summary>
public sealed class LoaderTests : IDisposable
{
    private readonly DownloadRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void LoadImage_gives_the_texture_or_null_with_a_warning()
    {
        var mng = _rig.Add<DownloadMng>();
        var picture = new Texture2D(3, 2);
        picture.SetPixel(0, 0, Color.red);
        File.WriteAllBytes(mng.GetSavePath() + "/icon.png", picture.EncodeToPNG());
        File.WriteAllText(mng.GetSavePath() + "/broken.png", "not a picture");
        var results = new Dictionary<string, Texture2D?>();

        foreach (var name in new[] { "icon.png", "missing.png", "broken.png" })
        {
            // The callback has to come for failed loads too: one that stayed silent would leave
            // done false and fail the StepUntil assertion below.
            var done = false;
            mng.StartCoroutine(mng.LoadImage(name, t =>
            {
                results[name] = t;
                done = true;
            }));
            Assert.True(_rig.Box.StepUntil(() => done));
        }

        Assert.Equal((3, 2), (results["icon.png"]!.width, results["icon.png"]!.height));
        Assert.Equal(Color.red, results["icon.png"]!.GetPixel(0, 0));
        Assert.Null(results["missing.png"]);
        Assert.Null(results["broken.png"]);
        Assert.Equal(1, _rig.Box.Count("load image failed: file://" + mng.GetSavePath() + "/missing.png"));
        Assert.Equal(1, _rig.Box.Count("load image failed: file://" + mng.GetSavePath() + "/broken.png"));
    }

    [Fact]
    public void LoadAudioClip_gives_the_clip_and_calls_nothing_on_failure()
    {
        var mng = _rig.Add<DownloadMng>();
        var folder = mng.GetSavePath() + "/Sound";
        Directory.CreateDirectory(folder);
        File.Copy(Fixture("tone.mp3"), folder + "/tone.mp3");
        File.WriteAllText(folder + "/broken.mp3", "not a sound");
        var calls = new List<(string Name, AudioClip? Clip)>();
        // A failed audio load makes no callback, so the end is read from the coroutine handles
        // instead of being counted in calls.
        var finished = new List<Coroutine>();

        foreach (var name in new[] { "tone.mp3", "missing.mp3", "broken.mp3" })
        {
            finished.Add(mng.StartCoroutine(mng.LoadAudioClip(folder, name, c => calls.Add((name, c)))));
        }

        Assert.True(_rig.Box.StepUntil(() => finished.All(c => c.isDone)));
        var (loaded, clip) = Assert.Single(calls);
        Assert.Equal("tone.mp3", loaded);
        Assert.True(clip!.length > 0);
    }

    /// <summary>
    /// The compiler fills source with the path of this source file, so fixtures are read from the
    /// source tree, which must exist where the tests run.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Fixtures", name);
}
