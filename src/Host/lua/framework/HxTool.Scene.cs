using Felt;

namespace Hexcore;

public static partial class HxTool
{
    /// <summary>Local position zero, no rotation, scale one.</summary>
    public static void ResetLocalTransform(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.localPosition = Vector3.zero;
        transform.localRotation = Quaternion.identity;
        transform.localScale = Vector3.one;
    }

    /// <summary>World position zero, no rotation, local scale one.</summary>
    public static void ResetTransform(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.position = Vector3.zero;
        transform.rotation = Quaternion.identity;
        transform.localScale = Vector3.one;
    }

    /// <summary>Puts <paramref name="child"/> under <paramref name="parent"/> and resets its local transform.</summary>
    public static void SetChild(Transform parent, Transform child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(parent, false);
        ResetLocalTransform(child);
    }

    /// <summary>Copies world position, rotation and local scale from <paramref name="source"/> to <paramref name="target"/>.</summary>
    public static void CopyTransformToTarget(Transform source, Transform target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        target.position = source.position;
        target.rotation = source.rotation;
        target.localScale = source.localScale;
    }

    /// <summary>Destroys every child of the object (at the end of the frame).</summary>
    public static void DestroySceneObjectChildren(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var transform = sceneObject.transform;
        for (var i = transform.childCount - 1; i >= 0; i--)
        {
            Felt.Object.Destroy(transform.GetChild(i).sceneObject);
        }
    }

    /// <summary>Sets the layer of the object and, when <paramref name="recursive"/>, of everything below it.</summary>
    public static void SetLayer(SceneObject sceneObject, int layer, bool recursive = true)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        sceneObject.layer = layer;
        if (recursive)
        {
            foreach (var child in GetAllChild(sceneObject.transform))
            {
                child.sceneObject.layer = layer;
            }
        }
    }

    /// <summary>The object at a child path ("a/b") below <paramref name="parent"/>, or null.</summary>
    public static SceneObject? GetChildSceneObject(Transform parent, string path)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.Find(path)?.sceneObject;
    }

    /// <summary>The first object named <paramref name="name"/> below <paramref name="root"/>, depth first, or null.</summary>
    public static Transform? DFSFindObject(Transform root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        for (var i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            if (child.name == name)
            {
                return child;
            }

            var found = DFSFindObject(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The active scene object of that name or path, or null.</summary>
    public static SceneObject? GetSceneObject(string name) => SceneObject.Find(name);

    /// <summary>The object's path from its root, "Root/Child/Me".</summary>
    public static string GetRootPathName(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var names = new Stack<string>();
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            names.Push(t.name);
        }

        return string.Join("/", names);
    }

    /// <summary>Every transform below <paramref name="root"/>, depth first, the root itself excluded.</summary>
    public static List<Transform> GetAllChild(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var all = new List<Transform>();
        Collect(root, all);
        return all;
    }

    /// <summary>The engine shader of that name, or null.</summary>
    public static Shader? FindShader(string name) => Shader.Find(name);

    private static void Collect(Transform parent, List<Transform> into)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            into.Add(child);
            Collect(child, into);
        }
    }
}
