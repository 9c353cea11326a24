namespace Felt.EventSystems;

/// <summary>One object under the pointer, as a ray-caster found it.</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject;
    public BaseRaycaster? module;
    public float distance;
    public float index;

    /// <summary>The draw order of the hit graphic: higher is on top.</summary>
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;

    /// <summary>The same object under the name game code often uses.</summary>
    public readonly SceneObject? gameObject => sceneObject;

    public readonly bool isValid => module is not null && sceneObject is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => $"{sceneObject?.name ?? "(none)"} depth {depth} order {sortingOrder}";
}
