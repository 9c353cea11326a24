using System.Reflection;

namespace Felt.Raylib.Tests;

/// <summary>
/// Compares a capture with an expected picture in Expected/ within a tolerance: a pixel differs when
/// any channel is off by more than <c>channelTolerance</c>, and the pictures match while at most
/// <c>maxDifferingShare</c> of the pixels differ. On a mismatch the capture and a difference picture
/// (differing pixels red over a faded capture) go to the test output folder.
/// Set FELT_UPDATE_EXPECTED=1 to write captures as the new expected pictures instead.
/// </summary>
public static class PictureAssert
{
    public static readonly string ExpectedFolder = typeof(PictureAssert).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ExpectedImages").Value!;

    public static readonly string FailureFolder = Path.Combine(AppContext.BaseDirectory, "PixelFailures");

    public static bool Updating => Environment.GetEnvironmentVariable("FELT_UPDATE_EXPECTED") == "1";

    public static void Matches(string name, Picture actual, int channelTolerance = 24, double maxDifferingShare = 0.005)
    {
        var expectedPath = Path.Combine(ExpectedFolder, name + ".png");
        if (Updating)
        {
            actual.Save(expectedPath);
            return;
        }

        if (!File.Exists(expectedPath))
        {
            var saved = SaveFailure(name, actual, null);
            Assert.Fail($"There is no expected picture {expectedPath}. The capture is at {saved}; generate expected pictures with FELT_UPDATE_EXPECTED=1 (see docs/rendering.md).");
        }

        var expected = Picture.Load(expectedPath);
        if ((expected.Width, expected.Height) != (actual.Width, actual.Height))
        {
            var saved = SaveFailure(name, actual, null);
            Assert.Fail($"{name}: the capture is {actual.Width}×{actual.Height}, the expected picture {expected.Width}×{expected.Height}. Capture: {saved}");
        }

        var differing = 0;
        var worst = 0;
        var mask = new bool[actual.Pixels.Length];
        for (var i = 0; i < mask.Length; i++)
        {
            var d = Difference(actual.Pixels[i], expected.Pixels[i]);
            worst = Math.Max(worst, d);
            if (d > channelTolerance)
            {
                mask[i] = true;
                differing++;
            }
        }

        var share = differing / (double)mask.Length;
        if (share > maxDifferingShare)
        {
            var saved = SaveFailure(name, actual, mask);
            Assert.Fail($"{name}: {share:P2} of the pixels differ by more than {channelTolerance} (allowed {maxDifferingShare:P2}; worst channel difference {worst}). Capture and difference: {saved}");
        }
    }

    private static int Difference(Color32 a, Color32 b) =>
        Math.Max(Math.Max(Math.Abs(a.r - b.r), Math.Abs(a.g - b.g)), Math.Max(Math.Abs(a.b - b.b), Math.Abs(a.a - b.a)));

    private static string SaveFailure(string name, Picture actual, bool[]? mask)
    {
        var capture = Path.Combine(FailureFolder, name + ".actual.png");
        actual.Save(capture);
        if (mask is not null)
        {
            var diff = new Color32[actual.Pixels.Length];
            for (var i = 0; i < diff.Length; i++)
            {
                var p = actual.Pixels[i];
                diff[i] = mask[i] ? new Color32(255, 0, 0, 255) : new Color32((byte)(p.r / 4), (byte)(p.g / 4), (byte)(p.b / 4), 255);
            }

            new Picture(actual.Width, actual.Height, diff).Save(Path.Combine(FailureFolder, name + ".diff.png"));
        }

        return FailureFolder;
    }
}
