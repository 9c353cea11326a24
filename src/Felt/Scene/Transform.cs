/*
 * Stores local position, rotation and scale, and derives world values from the chain of parents.
 * Setters write a local field and call MarkDirty, which invalidates cached matrices down the tree
 * and calls the change hooks; the matrix getters rebuild on the next read. A transform with a
 * parent sits in that parent's child list, while a root's scene object sits in its scene's root
 * list, so moves go through RemoveFromContainer before a new place is set. SetParent does the
 * whole move, then updates activation and tells the behaviours concerned.
 */
using System.Collections;

namespace Felt;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy: the parent
/// and the ordered children. World values are derived from the chain of parents and cached
/// until something above changes.
/// </summary>
public class Transform : Component, IEnumerable<Transform>, ISerializationCallbackReceiver
{
    /// <summary>
    /// The three local fields are the saved state. Code that writes them directly must call
    /// MarkDirty afterwards, or the cached matrices go stale.
    /// </summary>
    [SerializeField]
    private Vector3 m_LocalPosition;

    [SerializeField]
    private Quaternion m_LocalRotation = Quaternion.identity;

    [SerializeField]
    private Vector3 m_LocalScale = Vector3.one;

    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private bool _worldDirty = true;
    /// <summary>
    /// Separate from _worldDirty so that the inverse is computed only when someone asks for it.
    /// </summary>
    private bool _inverseDirty = true;

    /// <summary>Set when the transform changes; game code clears it.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>
    /// The live list, not a copy: changing the hierarchy while enumerating it breaks the
    /// enumeration.
    /// </summary>
    internal List<Transform> ChildrenView => _children;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost transform of the hierarchy.</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends.
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {_children.Count} children.");
        }

        return _children[index];
    }

    /// <summary>Finds a descendant by a path of child names ("a/b/c"); null when any step is missing.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        // Empty steps are dropped, so "/a//b" means "a/b" and an empty path returns this
        // transform. Each step takes the first child of that name and does not go back to try a
        // later namesake.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.sceneObject.name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>True when this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves the transform under <paramref name="newParent"/> (null: to the root of its scene).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent))
        {
            return;
        }

        if (newParent is not null)
        {
            if (newParent.IsDestroyed)
            {
                throw new ArgumentException("The new parent has been destroyed.", nameof(newParent));
            }

            // IsChildOf counts the transform itself, so this also rejects making it its own
            // parent. A cycle would make every walk up the parents endless.
            if (newParent.IsChildOf(this))
            {
                throw new InvalidOperationException($"Cannot put '{name}' under its own descendant '{newParent.name}'.");
            }
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            // World values are read before unlinking, since they depend on the old parent.
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        var oldParent = _parent;
        // The scene is found through the topmost object, so it must be fetched while the old
        // parent is still linked; a detached child has no RootScene of its own.
        var scene = sceneObject.scene;
        RemoveFromContainer();
        _parent = newParent;
        if (newParent is null)
        {
            scene.AddRoot(sceneObject);
        }
        else
        {
            newParent._children.Add(this);
        }

        if (worldPositionStays)
        {
            // Solves for the local values that give the old world values under the new parent. A
            // world scale of 2 under a parent scale of 4 becomes a local scale of 0.5. With
            // rotated, non-uniformly scaled parents the scale is only approximate, as lossyScale
            // ignores skew.
            var parentRotation = newParent?.rotation ?? Quaternion.identity;
            var parentScale = newParent?.lossyScale ?? Vector3.one;
            m_LocalPosition = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
            m_LocalRotation = Quaternion.Inverse(parentRotation) * worldRot;
            m_LocalScale = new Vector3(SafeDivide(worldScale.x, parentScale.x), SafeDivide(worldScale.y, parentScale.y), SafeDivide(worldScale.z, parentScale.z));
        }

        // The fields above were written directly, so one call here covers them all. It is also
        // needed when the local values were kept, because the world placement then changes with
        // the parent.
        MarkDirty();
        OnParentChanged();
        // The new parent may be inactive, or the old one may have been, so the hierarchy flag is
        // worked out again before any behaviour hears of the move.
        Activation.Propagate(sceneObject, sceneObject.ParentActive() && sceneObject.activeSelf);
        NotifyParentChanged(this);
        oldParent?.NotifyChildrenChanged();
        newParent?.NotifyChildrenChanged();
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null)
        {
            return _parent._children.IndexOf(this);
        }

        // Roots are ordered by their scene; without a scene the index is 0.
        return sceneObject.RootScene?.IndexOfRoot(sceneObject) ?? 0;
    }

    /// <summary>Moves the transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            // The scene clamps the index itself, and reordering roots sends no notification.
            sceneObject.RootScene?.MoveRoot(sceneObject, index);
            return;
        }

        var list = _parent._children;
        var current = list.IndexOf(this);
        // The list still contains this transform, so the last valid place is Count - 1;
        // int.MaxValue from SetAsLastSibling ends up there.
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index)
        {
            return;
        }

        // The index is the final position after removal: in A, B, C, moving A to 2 gives B, C, A.
        list.RemoveAt(current);
        list.Insert(index, this);
        _parent.OnChildOrderChanged();
        _parent.NotifyChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves every child to the root of the scene.</summary>
    public void DetachChildren()
    {
        // Runs backwards because SetParent removes the child from this list, which would shift the
        // ones still to come.
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].SetParent(null, true);
        }
    }

    public Vector3 localPosition
    {
        get => m_LocalPosition;
        set
        {
            m_LocalPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => m_LocalRotation;
        set
        {
            // Normalising keeps repeated small rotations from drifting away from unit length.
            m_LocalRotation = value.normalized;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set
        {
            m_LocalScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => m_LocalRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        // Only the parent's matrix is needed, because the local position is already expressed in
        // the parent's space.
        get => _parent is null ? m_LocalPosition : _parent.localToWorldMatrix.MultiplyPoint3x4(m_LocalPosition);
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // Not cached: each read multiplies up the whole chain of parents.
        get => _parent is null ? m_LocalRotation : _parent.rotation * m_LocalRotation;
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, ignoring the skew that rotated, non-uniformly scaled parents cause.</summary>
    public Vector3 lossyScale => _parent is null ? m_LocalScale : Vector3.Scale(_parent.lossyScale, m_LocalScale);

    public Vector3 right => rotation * Vector3.right;

    public Vector3 up => rotation * Vector3.up;

    public Vector3 forward => rotation * Vector3.forward;

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.TRS(m_LocalPosition, m_LocalRotation, m_LocalScale);
                // Reading the parent's matrix rebuilds any stale ancestors first, so the recursion
                // stops at the nearest clean one.
                _localToWorld = _parent is null ? local : _parent.localToWorldMatrix * local;
                _worldDirty = false;
                // The stored inverse belongs to the previous matrix.
                _inverseDirty = true;
            }

            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Must come before the test below, since rebuilding the matrix can set _inverseDirty.
            var l2w = localToWorldMatrix;
            if (_inverseDirty)
            {
                _worldToLocal = l2w.inverse;
                _inverseDirty = false;
            }

            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 point) => localToWorldMatrix.MultiplyPoint3x4(point);

    public Vector3 InverseTransformPoint(Vector3 point) => worldToLocalMatrix.MultiplyPoint3x4(point);

    /// <summary>
    /// Applies rotation only, so the length is kept; TransformVector goes through the matrix and is
    /// scaled as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);

    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        // Written to the field because the localRotation setter marks the transform dirty, so the
        // hooks run once for both changes.
        m_LocalPosition = localPos;
        localRotation = localRot;
    }

    /// <summary>
    /// In Self space the offset is rotated but not scaled: moving 1 along the object's own axis
    /// covers 1 world unit whatever its scale.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var delta = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            // Multiplying on the right turns about the object's own axes; on the left, as below,
            // about the world axes.
            localRotation = m_LocalRotation * delta;
        }
        else
        {
            rotation = delta * rotation;
        }
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var delta = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self)
        {
            localRotation = m_LocalRotation * delta;
        }
        else
        {
            rotation = delta * rotation;
        }
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // is.
        if (direction.sqrMagnitude > 1e-12f)
        {
            rotation = Quaternion.LookRotation(direction, worldUp);
        }
    }

    /// <summary>
    /// Enumerates a snapshot, so a loop body may reparent or destroy children.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Called after the parent changed; rect transforms recompute their layout here.</summary>
    protected internal virtual void OnParentChanged()
    {
    }

    /// <summary>Called after the local or world placement changed.</summary>
    protected internal virtual void OnTransformChanged()
    {
    }

    /// <summary>Called after the children were reordered or one was added or removed.</summary>
    protected internal virtual void OnChildOrderChanged()
    {
    }

    /// <summary>Copies placement and hierarchy from the transform this one replaces.</summary>
    protected internal virtual void TakeOver(Transform old)
    {
        m_LocalPosition = old.m_LocalPosition;
        m_LocalRotation = old.m_LocalRotation;
        m_LocalScale = old.m_LocalScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            // Taking the old slot keeps the sibling order. A root needs no such step, because the
            // scene lists the scene object and not its transform.
            var i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }

        foreach (var child in old._children)
        {
            // Relinked directly, without SetParent, so no behaviour is told of a parent change.
            child._parent = this;
            _children.Add(child);
        }

        old._children.Clear();
        old._parent = null;
        MarkDirty();
    }

    /// <summary>
    /// Called after TakeOver has emptied the old transform's links, so marking it destroyed leaves
    /// the children untouched.
    /// </summary>
    internal void Orphan() => MarkDestroyedInternal();

    public virtual void OnBeforeSerialize()
    {
    }

    /// <summary>Saved members were written directly: cached world state is stale.</summary>
    public virtual void OnAfterDeserialize()
    {
        // Direct writes bypass the setter that normalises.
        m_LocalRotation = m_LocalRotation.normalized;
        // Clearing the flag makes MarkDirty take its full branch, which marks the children dirty
        // too instead of only notifying them.
        _worldDirty = false;
        MarkDirty();
    }

    /// <summary>
    /// Unlinks the top of a subtree being destroyed; its own children stay attached. Afterwards it
    /// has neither a parent nor a root scene.
    /// </summary>
    internal void DetachFromHierarchy()
    {
        var oldParent = _parent;
        RemoveFromContainer();
        _parent = null;
        if (oldParent is not null && !oldParent.IsDestroyed)
        {
            oldParent.NotifyChildrenChanged();
        }
    }

    /// <summary>
    /// Leaves _parent as it was, so the caller must set it right after.
    /// </summary>
    private void RemoveFromContainer()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.OnChildOrderChanged();
        }
        else
        {
            sceneObject.RootScene?.RemoveRoot(sceneObject);
        }
    }

    /// <summary>
    /// The flags are set before the children are visited, so a child's hook that reads world values
    /// gets rebuilt ones. Hooks run from the bottom up, with this transform's own last.
    /// </summary>
    private void MarkDirty()
    {
        hasChanged = true;
        if (!_worldDirty)
        {
            _worldDirty = true;
            _inverseDirty = true;
            foreach (var child in _children)
            {
                child.MarkDirty();
            }
        }
        else
        {
            // Descendants of a dirty transform are dirty already; they still hear of the change.
            foreach (var child in _children)
            {
                child.NotifyChangedOnly();
            }
        }

        OnTransformChanged();
    }

    private void NotifyChangedOnly()
    {
        hasChanged = true;
        foreach (var child in _children)
        {
            child.NotifyChangedOnly();
        }

        OnTransformChanged();
    }

    /// <summary>
    /// Goes through the whole subtree, since a move changes the ancestors of each descendant.
    /// Behaviours that have not awoken or are destroyed are skipped.
    /// </summary>
    private static void NotifyParentChanged(Transform t)
    {
        var so = t.sceneObject;
        // An index loop that rereads the count copes with a callback that adds or removes
        // components, where foreach would throw.
        for (var i = 0; i < so.ComponentCount; i++)
        {
            if (so.GetComponentAt(i) is Behaviour b && b.Awoken && !b.IsDestroyed)
            {
                Lifecycle.Invoke(b, static x => x.OnTransformParentChanged());
            }
        }

        for (var i = 0; i < t._children.Count; i++)
        {
            NotifyParentChanged(t._children[i]);
        }
    }

    private void NotifyChildrenChanged()
    {
        var so = sceneObject;
        for (var i = 0; i < so.ComponentCount; i++)
        {
            if (so.GetComponentAt(i) is Behaviour b && b.Awoken && !b.IsDestroyed)
            {
                Lifecycle.Invoke(b, static x => x.OnTransformChildrenChanged());
            }
        }
    }

    /// <summary>
    /// A flattened parent axis gives 0 instead of infinity or NaN, which would otherwise spread
    /// into the matrices of everything below.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
