/*
 * Checks the transform arithmetic and the hierarchy: world and local values, reparenting, sibling
 * order, path lookup and component search. Several tests share one parent that is moved, turned
 * and scaled, because an error in the order of those three steps then changes the result. Vectors
 * are compared with a small tolerance since rotations bring rounding; names, references and counts
 * are compared exactly.
 */
namespace Felt.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Compares the length of the difference, so the tolerance covers the three axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected:F4}, got {actual:F4}");

    private static (Transform Parent, Transform Child) RotatedScaledPair()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.Euler(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").transform;
        // Attached without keeping the world placement, so the child's local rotation and scale
        // stay neutral and its world values come from the parent and the local position set next.
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);
        return (parent, child);
    }

    [Fact]
    public void A_child_of_a_rotated_and_scaled_parent_lands_where_the_maths_says()
    {
        var (parent, child) = RotatedScaledPair();

        // (1,0,0) scaled by 2 is (2,0,0), turned 90° about z is (0,2,0), moved by (10,0,0).
        Near(new Vector3(10, 2, 0), child.position);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(new Vector3(0, 0, 90), child.eulerAngles);
        Near(child.position, parent.TransformPoint(child.localPosition));
        Near(child.localPosition, parent.InverseTransformPoint(child.position));
        // A direction is turned only and keeps its length, while a vector is turned and scaled:
        // right becomes (0,1,0) in the first case and (0,2,0) in the second. The parent's position
        // affects neither.
        Near(new Vector3(0, 1, 0), parent.TransformDirection(Vector3.right));
        Near(new Vector3(0, 2, 0), parent.TransformVector(Vector3.right));
        Near(Vector3.right, parent.InverseTransformVector(new Vector3(0, 2, 0)));
    }

    [Fact]
    public void World_values_follow_a_moving_ancestor()
    {
        var (parent, child) = RotatedScaledPair();
        // Reads the world position once before the parent moves, so a value remembered from this
        // read would show up as stale below.
        _ = child.position;
        parent.position = new Vector3(0, 0, 5);
        // The offset from the parent is still (0,2,0), now added to (0,0,5). With the scale set to
        // one it shrinks to (0,1,0), giving (0,1,5).
        Near(new Vector3(0, 2, 5), child.position);
        parent.localScale = Vector3.one;
        Near(new Vector3(0, 1, 5), child.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_only_when_asked(bool worldPositionStays)
    {
        var (parent, _) = RotatedScaledPair();
        var loose = new SceneObject("loose").transform;
        loose.position = new Vector3(10, 4, 0);
        loose.SetParent(parent, worldPositionStays);
        if (worldPositionStays)
        {
            Near(new Vector3(10, 4, 0), loose.position);
            // World (10,4,0) less the parent's (10,0,0) is (0,4,0); turned back by 90° it is
            // (4,0,0), and divided by the scale of 2 it is (2,0,0).
            Near(new Vector3(2, 0, 0), loose.localPosition);
            Near(Vector3.one, loose.lossyScale);
        }
        else
        {
            // The old numbers are now read as local ones, so the object moves in the world and
            // takes on the parent's scale.
            Near(new Vector3(10, 4, 0), loose.localPosition);
            Near(new Vector3(2, 2, 2), loose.lossyScale);
        }
    }

    [Fact]
    public void Setting_world_position_and_rotation_under_a_parent_round_trips()
    {
        var (_, child) = RotatedScaledPair();
        child.position = new Vector3(3, -4, 1);
        child.rotation = Quaternion.Euler(10, 20, 30);
        Near(new Vector3(3, -4, 1), child.position);
        // Compared by the angle between the rotations, since different quaternion or Euler values
        // can describe the same one.
        Assert.True(Quaternion.Angle(Quaternion.Euler(10, 20, 30), child.rotation) < 0.01f);
        var m = child.localToWorldMatrix * child.worldToLocalMatrix;
        // The two matrices undo each other, so an arbitrary point must come back unchanged.
        Near(new Vector3(7, 8, 9), m.MultiplyPoint3x4(new Vector3(7, 8, 9)));
    }

    [Fact]
    public void Hierarchy_order_find_and_cycles()
    {
        var root = new SceneObject("root").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
        {
            new SceneObject(n).transform.SetParent(root);
        }

        var deep = new SceneObject("deep").transform;
        deep.SetParent(root.Find("b"));

        Assert.Equal(3, root.childCount);
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/missing"));
        Assert.Same(deep.sceneObject, SceneObject.Find("root/b/deep"));
        // A bare name finds an object at any depth, while a path is followed from the root.
        Assert.Same(deep.sceneObject, SceneObject.Find("deep"));

        root.GetChild(2).SetAsFirstSibling();
        Assert.Equal("c a b", string.Join(" ", root.Select(t => t.name)));
        // Index 5 is beyond the last of three children and is limited to the end, so "c a b"
        // becomes "a b c" again without an exception.
        root.GetChild(0).SetSiblingIndex(5);
        Assert.Equal("a b c", string.Join(" ", root.Select(t => t.name)));

        // deep is a descendant of root, so this would close a loop in the hierarchy. GetChild,
        // unlike SetSiblingIndex, rejects an index out of range.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(3));
        Assert.True(deep.IsChildOf(root));
        Assert.Same(root, deep.root);

        root.Find("b")!.sceneObject.SetActive(false);
        // Find passes over objects that are inactive through an ancestor, even though deep's own
        // flag stays on.
        Assert.Null(SceneObject.Find("deep"));
        Assert.False(deep.sceneObject.activeInHierarchy);
        Assert.True(deep.sceneObject.activeSelf);
    }

    [Fact]
    public void Components_are_found_by_type_name_and_in_children()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform);
        var hidden = new SceneObject("hidden");
        hidden.transform.SetParent(child.transform);
        hidden.SetActive(false);
        var visible = child.AddComponent<Behaviour>();
        var inactive = hidden.AddComponent<Behaviour>();

        Assert.Same(visible, root.GetComponentInChildren<Behaviour>());
        Assert.Equal([visible], root.GetComponentsInChildren<Behaviour>());
        // Inactive components are left out unless asked for, and the result goes from parent to
        // child.
        Assert.Equal([visible, inactive], root.GetComponentsInChildren<Behaviour>(includeInactive: true));
        Assert.Same(visible, child.GetComponent("Behaviour"));
        // The type may be named with or without its namespace.
        Assert.Same(visible, child.GetComponent("Felt.Behaviour"));
        Assert.Same(visible, child.GetComponent(typeof(Behaviour)));
        // The plain lookup covers the object itself and not its children.
        Assert.Null(root.GetComponent<Behaviour>());
        Assert.Same(child.transform, child.GetComponent("Transform"));
        // hidden has a Behaviour of its own, but it is inactive, so the search goes on up to the
        // child's.
        Assert.Same(visible, hidden.GetComponentInParent<Behaviour>());
    }
}
