/*
 * Gathers the assets in use by walking the object tree of each scene and reading the serialized
 * members of each component. Walk handles the hierarchy, while Collect and Add call each other to
 * descend through lists and nested values, all filling one shared set.
 */
using System.Collections;

namespace Felt;

/// <summary>Finds the assets that live scene objects refer to through their saved members.</summary>
internal static class AssetReferences
{
    public static HashSet<Object> InLoadedScenes()
    {
        var used = new HashSet<Object>(ReferenceEqualityComparer.Instance);
        foreach (var scene in SceneManager.AllScenes())
        {
            foreach (var root in scene.RootObjectsView)
            {
                Walk(root, used);
            }
        }

        return used;
    }

    private static void Walk(SceneObject so, HashSet<Object> used)
    {
        for (var i = 0; i < so.ComponentCount; i++)
        {
            Collect(so.GetComponentAt(i), used, 0);
        }

        foreach (var child in so.transform.ChildrenView)
        {
            Walk(child.sceneObject, used);
        }
    }

    private static void Collect(object target, HashSet<Object> used, int depth)
    {
        // Depth grows with each list or nested value, and this limit ends the descent when data
        // refers back to itself.
        if (depth > 10)
        {
            return;
        }

        foreach (var member in SerializedMembers.Of(target.GetType()))
        {
            Add(member.GetValue(target), used, depth);
        }
    }

    private static void Add(object? value, HashSet<Object> used, int depth)
    {
        switch (value)
        {
            case null or string:
                return;
            // References to scene objects and components are not followed; Walk reaches those in
            // the scenes through the hierarchy.
            case SceneObject or Component:
                return;
            case Sprite sprite:
                used.Add(sprite);
                // The texture is added too, since a sprite in use needs it even when no member
                // names it directly.
                used.Add(sprite.texture);
                return;
            case Object asset:
                used.Add(asset);
                return;
            case IList list:
                foreach (var item in list)
                {
                    Add(item, used, depth + 1);
                }

                return;
        }

        if (SerializedMembers.IsSerializableValueType(value.GetType()))
        {
            Collect(value, used, depth + 1);
        }
    }
}
