namespace Felt.UI;

/// <summary>A graphic that masks above it clip; turn <see cref="maskable"/> off to draw outside them.</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField]
    private bool m_Maskable = true;

    public bool maskable
    {
        get => m_Maskable;
        set => m_Maskable = value;
    }
}
