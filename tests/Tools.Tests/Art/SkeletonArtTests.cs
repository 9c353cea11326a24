using Casino.Tools.Art;
using Felt;
using Felt.Spine;

namespace Tools.Tests.Art;

public sealed class SkeletonArtTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skeleton-art-").FullName;
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose()
    {
        _player.Dispose();
        Directory.Delete(_folder, true);
    }

    private SkeletonData Load(string name)
    {
        var stem = Path.Combine(_folder, name);
        var texture = new Texture2D(2, 2) { name = name };
        Assert.True(texture.LoadImage(File.ReadAllBytes(stem + ".png")));
        var atlas = Atlas.Parse(File.ReadAllText(stem + ".atlas.txt"), name + ".atlas.txt", [texture]);
        return SkeletonJson.Read(File.ReadAllText(stem + ".json"), atlas, 0.01f, name + ".json");
    }

    [Fact]
    public void The_same_seed_writes_the_same_bytes()
    {
        var first = SkeletonArt.Write(_folder, 7).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        var again = SkeletonArt.Write(_folder, 7).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

        Assert.Equal(9, first.Count);
        Assert.All(first, f => Assert.Equal(f.Value, again[f.Key]));
    }

    [Theory]
    [InlineData("BigWin", "burst,idle")]
    [InlineData("WheelGlow", "spin,pulse")]
    [InlineData("ChipSpin", "spin,idle")]
    public void Every_skeleton_loads_with_its_two_animations(string name, string animations)
    {
        SkeletonArt.Write(_folder, ArtCommand.DefaultSeed);

        var data = Load(name);

        Assert.Equal(animations, string.Join(',', data.Animations.Select(a => a.Name)));
        Assert.Equal(SkeletonArt.Version, data.Version);
    }

    [Fact]
    public void The_big_win_has_bones_a_mesh_a_constraint_and_fires_its_events_once()
    {
        SkeletonArt.Write(_folder, ArtCommand.DefaultSeed);
        var data = Load("BigWin");
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        var events = new List<string>();
        state.Event += (_, e) => events.Add(e.Data.Name + e.Int);
        state.SetAnimation(0, "burst", false);
        for (var i = 0; i < 120; i++)
        {
            state.Update(1f / 60f);
            state.Apply(skeleton);
        }

        Assert.True(data.Bones.Count >= 12);
        Assert.Contains(data.DefaultSkin!.Entries(), e => e.Attachment is MeshAttachment);
        Assert.Single(data.TransformConstraints);
        Assert.Equal(["shine0", "coin0", "coin1", "coin2", "coin3"], events);
        skeleton.UpdateWorldTransform();
        Assert.Equal(1f, skeleton.FindBone("letter5")!.ScaleX, 3);
    }
}
