namespace Felt.UI;

/// <summary>Base of mesh effects (shadow, outline): they rebuild their graphic when they change.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    public Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected internal override void OnEnable() => graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => graphic?.SetVerticesDirty();

    protected void Changed() => graphic?.SetVerticesDirty();
}
