/*
 * Copies in passes that must keep their order. Build first creates the objects and components of
 * the copy and maps each original to its counterpart; CopyMembers and CopyValue then fill in the
 * saved members, swapping references through that map. The map has to be complete before the first
 * member is copied, because a component may refer to one further down the hierarchy. Component
 * callbacks follow in a pass of their own, and parenting and activation come last.
 */
using System.Collections;

namespace Felt;

/// <summary>
/// Deep copy of a scene-object hierarchy. The copy is built inactive, its saved members copied
/// with references into the original hierarchy rewired to the copy, and only then activated, so
/// Awake and OnEnable see a complete object.
/// </summary>
internal static class HierarchyCloner
{
    /// <summary>
    /// Stops the recursion for serializable objects that refer back to themselves. Arrays, lists
    /// and serializable values nested this deep become null, while strings, plain values and Object
    /// references are still copied, as CopyValue handles them before the depth check.
    /// </summary>
    private const int MaxValueDepth = 10;

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(SceneObject From, SceneObject To)>();
        var root = new SceneObject(original.name + "(Clone)", original.transform.GetType());
        root.SetActive(false);
        Build(original, root, map, pairs);

        foreach (var (from, to) in pairs)
        {
            // The same index names matching components on both sides because Build adds them in
            // the original's order.
            for (var i = 0; i < from.ComponentCount; i++)
            {
                var source = from.GetComponentAt(i);
                var target = to.GetComponentAt(i);
                CopyMembers(source, target, map);
                if (source is Behaviour sb && target is Behaviour tb)
                {
                    tb.enabled = sb.enabled;
                }
            }
        }

        // Runs only after the loop above has finished, so a callback that looks at another
        // component of the copy finds its members already written.
        foreach (var (_, to) in pairs)
        {
            for (var i = 0; i < to.ComponentCount; i++)
            {
                if (to.GetComponentAt(i) is ISerializationCallbackReceiver receiver)
                {
                    receiver.OnAfterDeserialize();
                }
            }
        }

        if (parent is not null)
        {
            root.transform.SetParent(parent, worldPositionStays);
        }

        root.SetActive(original.activeSelf);
        return root;
    }

    private static void Build(SceneObject from, SceneObject to, Dictionary<Object, Object> map, List<(SceneObject, SceneObject)> pairs)
    {
        map[from] = to;
        to.layer = from.layer;
        to.tag = from.tag;
        pairs.Add((from, to));
        map[from.transform] = to.transform;
        // Starts at 1 because the SceneObject constructor has already made the transform, which is
        // mapped just above.
        for (var i = 1; i < from.ComponentCount; i++)
        {
            var source = from.GetComponentAt(i);
            map[source] = to.AddComponentForCopy(source.GetType());
        }

        foreach (var child in from.transform.ChildrenView)
        {
            var copy = new SceneObject(child.sceneObject.name, child.GetType());
            copy.SetActive(child.sceneObject.activeSelf);
            // Parented before its components are added, so even a child marked active already sits
            // under the inactive root. Passing false keeps the local placement.
            copy.transform.SetParent(to.transform, false);
            Build(child.sceneObject, copy, map, pairs);
        }
    }

    /// <summary>
    /// Serves both components and nested serializable values. OnBeforeSerialize runs on the
    /// original, so cloning can change the source's own saved members before they are read.
    /// </summary>
    private static void CopyMembers(object source, object target, Dictionary<Object, Object> map, int depth = 0)
    {
        if (source is ISerializationCallbackReceiver receiver)
        {
            receiver.OnBeforeSerialize();
        }

        foreach (var member in SerializedMembers.Of(source.GetType()))
        {
            member.SetValue(target, CopyValue(member.GetValue(source), member.Type, map, depth));
        }
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<Object, Object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case Object obj:
                // A reference to a child of the original becomes the copy's child; one to
                // something outside the hierarchy, such as a texture, stays shared.
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string:
                return value;
        }

        var type = value.GetType();
        if (type.IsValueType && !SerializedMembers.IsSerializableValueType(type))
        {
            return value;
        }

        if (depth >= MaxValueDepth)
        {
            return null;
        }

        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), element, map, depth + 1), i);
            }

            return copy;
        }

        // Matches List<> itself; a class derived from it does not get this branch.
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, element, map, depth + 1));
            }

            return copy;
        }

        if (SerializedMembers.IsSerializableValueType(type))
        {
            // A class needs a parameterless constructor here or this throws. Two fields sharing
            // one instance get separate copies, since the map holds only Object references.
            var copy = Activator.CreateInstance(type)!;
            CopyMembers(value, copy, map, depth + 1);
            // Nested values get their callback at once, when other components may still be
            // unfilled.
            if (copy is ISerializationCallbackReceiver receiver)
            {
                receiver.OnAfterDeserialize();
            }

            return copy;
        }

        // Reached, for example, by an unmarked subclass held in a field of a marked base class:
        // the copy gets null, not a shared instance.
        return declared.IsValueType ? value : null;
    }
}
