/*
 * Checks that Object.Instantiate copies an object tree with its components and members, and that
 * the copy shares no mutable state with the original. Linker and Holder are components made for
 * this: between them they hold references, lists, arrays, a nested class, a struct and private
 * serialized members. Each test fills an original, copies it and compares the two. Linker also
 * notes in Awake whether its sibling was already set, which shows the order of copying and waking.
 */
namespace Felt.Tests.Scene;

public sealed class InstantiateTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Serializable]
    public class Stats
    {
        public int hp;
        public List<string> tags = new();
    }

    public sealed class Linker : Behaviour
    {
        public Linker? sibling;
        public Transform? target;
        public SceneObject? outside;
        public List<Linker> peers = new();
        public Stats stats = new();
        public int[] numbers = [];
        public bool awokeWithLinks;

        [SerializeField]
        private float _secret;

        public float Secret
        {
            get => _secret;
            set => _secret = value;
        }

        /// <summary>
        /// On an active object Awake runs inside AddComponent, before a test can set sibling, so an
        /// original made that way records false. A true flag on its copy must come from the copy's
        /// own Awake.
        /// </summary>
        protected internal override void Awake() => awokeWithLinks = sibling is not null;
    }

    [Serializable]
    public struct Span2
    {
        public int min;
        public int max;
    }

    public sealed class Holder : Behaviour
    {
        public Span2 range;
        public Stats stats = new();

        [SerializeField]
        private float Scale { get; set; }

        public float ScaleValue
        {
            get => Scale;
            set => Scale = value;
        }
    }

    /// <summary>Members are copied through reflection at first and through compiled accessors once
    /// used often; a struct member, a nested class and a private property must copy alike either way.</summary>
    [Fact]
    public void Copies_are_alike_before_and_after_the_member_accessors_are_compiled()
    {
        var root = new SceneObject("root");
        var original = root.AddComponent<Holder>();
        original.range = new Span2 { min = 3, max = 9 };
        original.stats = new Stats { hp = 5, tags = ["a"] };
        original.ScaleValue = 2.5f;

        // Going to twice the threshold makes the early copies use reflection and the later ones
        // the compiled accessors, with the same assertions for both.
        for (var i = 0; i < SerializedMember.CompileAfter * 2; i++)
        {
            var copy = Object.Instantiate(root).GetComponent<Holder>()!;
            Assert.Equal((3, 9), (copy.range.min, copy.range.max));
            Assert.Equal(5, copy.stats.hp);
            Assert.Equal(["a"], copy.stats.tags);
            Assert.NotSame(original.stats, copy.stats);
            Assert.Equal(2.5f, copy.ScaleValue);
        }

        // Proves that the loop did cross the threshold; without this check it could pass having
        // tried reflection alone.
        Assert.All(SerializedMembers.Of(typeof(Span2)).Concat(SerializedMembers.Of(typeof(Holder))), m => Assert.True(m.IsCompiled, m.Name));
    }

    [Fact]
    public void A_copy_is_independent_and_its_internal_references_point_into_the_copy()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var left = new SceneObject("left");
        var right = new SceneObject("right");
        left.transform.SetParent(root.transform);
        right.transform.SetParent(root.transform);
        right.transform.localPosition = new Vector3(1, 2, 3);
        var a = left.AddComponent<Linker>();
        var b = right.AddComponent<Linker>();
        a.sibling = b;
        a.target = right.transform;
        a.outside = outside;
        // The list holds its own owner as well as the sibling, so the copy must map both entries
        // to ca and cb.
        a.peers = [a, b];
        a.stats = new Stats { hp = 7, tags = ["x"] };
        a.numbers = [1, 2];
        a.Secret = 4.5f;
        b.enabled = false;

        var copy = Object.Instantiate(root);
        // Only the copied root gets the "(Clone)" suffix; the children keep their names, so they
        // can be found by them.
        var ca = copy.transform.Find("left")!.sceneObject.GetComponent<Linker>()!;
        var cb = copy.transform.Find("right")!.sceneObject.GetComponent<Linker>()!;

        Assert.Equal("root(Clone)", copy.name);
        Assert.Same(cb, ca.sibling);
        Assert.Same(cb.transform, ca.target);
        // This object isn't under the copied root and has no counterpart in the copy, so the
        // reference still points to the original one.
        Assert.Same(outside, ca.outside);
        Assert.Equal([ca, cb], ca.peers);
        Assert.Equal(4.5f, ca.Secret);
        Assert.False(cb.enabled);
        Assert.True(ca.awokeWithLinks, "Awake runs after the members are copied");
        Assert.Equal(new Vector3(1, 2, 3), cb.transform.localPosition);

        // Independence: changing the copy leaves the original alone.
        ca.stats.hp = 99;
        // The list sits inside a nested class, so this catches a copy that duplicates Stats but
        // shares its tags.
        ca.stats.tags.Add("y");
        ca.numbers[0] = 42;
        ca.peers.Clear();
        cb.transform.localPosition = Vector3.zero;
        // Shared state would show up here as 99, an extra "y", 42 or an empty peer list.
        Assert.Equal(7, a.stats.hp);
        Assert.Equal(["x"], a.stats.tags);
        Assert.Equal([1, 2], a.numbers);
        Assert.Equal(2, a.peers.Count);
        Assert.Equal(new Vector3(1, 2, 3), right.transform.localPosition);
    }

    [Fact]
    public void Instantiating_a_component_copies_its_object_and_returns_the_matching_component()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(5, 0, 0);
        var so = new SceneObject("item");
        // Put ahead of the Linker so that returning the first behaviour of the copy would be
        // wrong; the result must match the component passed in.
        so.AddComponent<Behaviour>();
        var linker = so.AddComponent<Linker>();
        var copy = Object.Instantiate(linker, parent);
        Assert.NotSame(linker, copy);
        Assert.Same(parent, copy.transform.parent);
        // The item has local position zero, so landing at (5,0,0) shows that the copy keeps its
        // local placement under the parent. Keeping the world placement would have left it at the
        // origin.
        Assert.Equal(new Vector3(5, 0, 0), copy.transform.position);
        Assert.Same(copy.sceneObject.GetComponent<Linker>(), copy);
    }

    [Fact]
    public void An_inactive_original_gives_an_inactive_copy_that_wakes_on_activation()
    {
        var so = new SceneObject("sleeping");
        // Deactivated before the component is added, so the original's Awake hasn't run when it is
        // copied.
        so.SetActive(false);
        var linker = so.AddComponent<Linker>();
        linker.sibling = linker;
        var copy = Object.Instantiate(so);
        Assert.False(copy.activeSelf);
        var cl = copy.GetComponent<Linker>()!;
        // A component that refers to itself must refer to the copy after copying, not back to the
        // original.
        Assert.Same(cl, cl.sibling);
        copy.SetActive(true);
        Assert.True(cl.awokeWithLinks);
    }
}
