/*
 * Checks the general helpers of HxTool: integer and bit arithmetic, geometry, parsing, random
 * ranges, hierarchy walks, file digests and text matching. Pure helpers are covered by tables of
 * inputs and results, while the scene and file tests build their own objects and files first.
 * Those need a running host, which the fixture provides; xUnit creates the class anew for each
 * case, so none sees another's scene or data folder.
 */
using Felt;
using Hexcore;

namespace Host.Tests.LuaExports;

public sealed class HxToolTests : IDisposable
{
    private readonly LuaExportsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A tie goes up: 3 lies midway between 2 and 4 and gives 4, while 5 is closer to 4 than to 8.
    /// Zero and negative input give 1. int.MaxValue gives 1 &lt;&lt; 30, as the next power does not
    /// fit in an int.
    /// </summary>
    [Theory]
    [InlineData(-3, 1, false)]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(3, 4, false)]
    [InlineData(5, 4, false)]
    [InlineData(6, 8, false)]
    [InlineData(64, 64, true)]
    [InlineData(1000, 1024, false)]
    [InlineData(int.MaxValue, 1 << 30, false)]
    public void Powers_of_two(int n, int nearest, bool isPower)
    {
        Assert.Equal(nearest, HxTool.GetNearestPower2(n));
        Assert.Equal(isPower, HxTool.CheckPow2(n));
    }

    /// <summary>
    /// The result is positive even for a negative argument, and zero with another number gives that
    /// number.
    /// </summary>
    [Theory]
    [InlineData(12, 18, 6)]
    [InlineData(-12, 18, 6)]
    [InlineData(0, 7, 7)]
    [InlineData(17, 5, 1)]
    public void GetGCD(int a, int b, int gcd) => Assert.Equal(gcd, HxTool.GetGCD(a, b));

    /// <summary>
    /// The low word fills the bottom 16 bits, so 0x1234 and 0xABCD pack to 0xABCD1234.
    /// </summary>
    [Theory]
    [InlineData((ushort)0x1234, (ushort)0xABCD, 0xABCD1234u)]
    [InlineData((ushort)0xFFFF, (ushort)0, 0x0000FFFFu)]
    public void Words_pack_and_unpack(ushort low, ushort high, uint packed)
    {
        Assert.Equal(packed, HxTool.MakeDword(low, high));
        Assert.Equal(low, HxTool.LoWord(packed));
        Assert.Equal(high, HxTool.HiWord(packed));
    }

    /// <summary>
    /// A low half of -1 is the telling case: sign-extended to 64 bits and not masked, it would fill
    /// the high half with ones and 0 would come back as -1.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Ints_pack_into_a_long_and_come_back_with_their_signs(int low, int high)
    {
        var packed = HxTool.MakeLong(low, high);
        Assert.Equal(low, HxTool.LowInt(packed));
        Assert.Equal(high, HxTool.HiInt(packed));
    }

    /// <summary>
    /// A full turn wraps to 0 and a negative angle is brought up by 360. The last argument of Equal
    /// is the number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    public void GetNormalizedAngle(float angle, float expected) => Assert.Equal(expected, HxTool.GetNormalizedAngle(angle), 3);

    [Fact]
    public void Lines_meet_where_they_cross_and_parallel_lines_do_not()
    {
        // The first pair is y = x and y = 2 - x, which meet at (1, 1). The second pair is y = 0
        // and y = 1, so only the returned false matters.
        Assert.True(HxTool.LineIntersectionPoint(new Vector2(0, 0), new Vector2(2, 2), new Vector2(0, 2), new Vector2(2, 0), out var p));
        Assert.Equal((1f, 1f), (p.x, p.y));
        Assert.False(HxTool.LineIntersectionPoint(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1), out _));
    }

    /// <summary>
    /// Both "," and "~" separate the numbers, and the smaller one becomes the minimum whatever the
    /// order. A single number serves as both ends, and text that is no number counts as 0.
    /// </summary>
    [Theory]
    [InlineData("3,9", 3f, 9f)]
    [InlineData("9~3", 3f, 9f)]
    [InlineData("4", 4f, 4f)]
    [InlineData("a,b", 0f, 0f)]
    public void ParseMinMaxNumber(string text, float min, float max)
    {
        var v = HxTool.ParseMinMaxNumber(text);
        Assert.Equal((min, max), (v.x, v.y));
    }

    [Fact]
    public void Wave_random_numbers_stay_inside_their_wave()
    {
        // The values are random, so many draws are checked against the range. For base 10 and wave
        // 2 both 8 and 12 are allowed.
        for (var i = 0; i < 200; i++)
        {
            Assert.InRange(HxTool.GetWaveRandomNumberInt(10, 2), 8, 12);
            Assert.True(HxTool.IsBetweenWave(HxTool.GetWaveRandomNumber(5f, 0.5f), 5f, 0.5f));
        }

        Assert.False(HxTool.Probability(0f));
        Assert.True(HxTool.Probability(1f));
    }

    [Fact]
    public void Scene_helpers_walk_the_hierarchy_depth_first()
    {
        // Two nodes share the name Target, so the search result tells the walking order: the one
        // under A must be found first. A path such as "B/Target" is the way to reach the other.
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        var a1 = new SceneObject("Target");
        var b = new SceneObject("B");
        var b1 = new SceneObject("Target");
        a.transform.SetParent(root.transform);
        a1.transform.SetParent(a.transform);
        b.transform.SetParent(root.transform);
        b1.transform.SetParent(b.transform);

        Assert.Equal("Root/A/Target", HxTool.GetRootPathName(a1.transform));
        Assert.Same(a1.transform, HxTool.DFSFindObject(root.transform, "Target"));
        // Parents come before their children, and the root itself is not in the list.
        Assert.Equal(["A", "Target", "B", "Target"], HxTool.GetAllChild(root.transform).Select(t => t.name));
        Assert.Same(b1, HxTool.GetChildSceneObject(root.transform, "B/Target"));

        HxTool.SetLayer(root, 5);
        Assert.All(HxTool.GetAllChild(root.transform), t => Assert.Equal(5, t.sceneObject.layer));

        HxTool.DestroySceneObjectChildren(root);
        // The step gives the destruction a frame to take effect before the children are counted.
        // a1 is a grandchild and goes down with A.
        _fx.Sandbox.Player.Step(0.1f);
        Assert.Equal(0, root.transform.childCount);
        Assert.True(a1.IsDestroyed);
    }

    [Fact]
    public void SetChild_parents_and_resets_the_local_transform()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.transform.localPosition = new Vector3(3, 4, 5);
        child.transform.localScale = new Vector3(2, 2, 2);

        // Position and scale were moved off their defaults above, so zero and one afterwards are
        // the work of SetChild.
        HxTool.SetChild(parent.transform, child.transform);

        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal(Vector3.zero, child.transform.localPosition);
        Assert.Equal(Vector3.one, child.transform.localScale);
    }

    [Fact]
    public void Digests_read_only_files_of_the_data_folders()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", HxTool.MD5_bytes([]));
        // The short form is the middle of the 32-digit digest: the first eight and the last eight
        // digits are dropped.
        Assert.Equal("8f00b204e9800998", HxTool.MD5_16bit(""));
        _fx.Sandbox.WritePersistent("Game/a.bin", "abc"u8.ToArray());
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", HxTool.MD5_File(_fx.Sandbox.Persistent + "/Game/a.bin"));

        var outside = Path.Combine(_fx.Sandbox.Root, "outside.bin");
        File.WriteAllBytes(outside, [1]);
        Assert.Throws<ArgumentException>(() => HxTool.MD5_File(outside));
        // This path begins with the text of the persistent folder but climbs out of it, so a plain
        // prefix comparison would accept it.
        Assert.Throws<ArgumentException>(() => HxTool.MD5_File(_fx.Sandbox.Persistent + "/../outside.bin"));

        Assert.True(HxTool.HasWriteAccessToFolder(_fx.Sandbox.Persistent));
        Assert.False(HxTool.HasWriteAccessToFolder(_fx.Sandbox.Root));
        // The access check must leave no probe file behind. a.bin does not show up because it lies
        // in the Game subfolder, which GetFiles does not enter.
        Assert.Empty(Directory.GetFiles(_fx.Sandbox.Persistent));
    }

    [Theory]
    [InlineData("/data/x.png", "file:///data/x.png")]
    [InlineData("http://host/x.png", "http://host/x.png")]
    public void FormatToAssetUrl(string path, string url) => Assert.Equal(url, HxTool.FormatToAssetUrl(path));

    /// <summary>
    /// .NET's own title casing leaves words in full capitals alone, so turning "HELLO" into "Hello"
    /// takes more than passing the text to it.
    /// </summary>
    [Theory]
    [InlineData("hello world", "Hello World", "Hello world")]
    [InlineData("HELLO", "Hello", "Hello")]
    [InlineData("", "", "")]
    public void Casing(string text, string title, string sentence)
    {
        Assert.Equal(title, HxTool.ToTitleCase(text));
        Assert.Equal(sentence, HxTool.ToSentenceCase(text));
    }

    [Fact]
    public void A_pattern_that_runs_away_is_stopped()
    {
        Assert.True(HxTool.Match("abc123", "^[a-z]+\\d+$"));
        // The nested quantifier can split forty letters in exponentially many ways, and the "!"
        // makes each of them fail. Match has to carry a time limit, so the caller gets an
        // exception instead of a hang.
        Assert.Throws<System.Text.RegularExpressions.RegexMatchTimeoutException>(
            () => HxTool.Match(new string('a', 40) + "!", "^(a+)+$"));
    }
}
