/*
 * Holds the fade, interaction and ray-cast settings for a branch of the hierarchy. Interaction is
 * not cached here: AllowsInteraction works it out on demand by walking from a transform up through
 * its parents. When something that affects that answer changes, NotifyChanged walks down the
 * branch instead and tells the active UI behaviours, so that they can ask again. Alpha and
 * blocksRaycasts are only stored, with no notification.
 */
namespace Felt.UI;

/// <summary>
/// Fades, disables or makes click-through a whole branch of UI. Groups multiply down the
/// hierarchy unless <see cref="ignoreParentGroups"/> starts afresh.
/// </summary>
[DisallowMultipleComponent]
public sealed class CanvasGroup : Behaviour
{
    [SerializeField]
    private float m_Alpha = 1f;

    [SerializeField]
    private bool m_Interactable = true;

    [SerializeField]
    private bool m_BlocksRaycasts = true;

    [SerializeField]
    private bool m_IgnoreParentGroups;

    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = Mathf.Clamp01(value);
    }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable != value)
            {
                m_Interactable = value;
                NotifyChanged();
            }
        }
    }

    /// <summary>When off, pointer ray-casts pass through this branch to what is below.</summary>
    public bool blocksRaycasts
    {
        get => m_BlocksRaycasts;
        set => m_BlocksRaycasts = value;
    }

    public bool ignoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set
        {
            if (m_IgnoreParentGroups != value)
            {
                m_IgnoreParentGroups = value;
                NotifyChanged();
            }
        }
    }

    protected internal override void OnEnable() => NotifyChanged();

    protected internal override void OnDisable() => NotifyChanged();

    /// <summary>Whether groups on <paramref name="t"/> and above let its controls be used.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var g = p.sceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.isActiveAndEnabled)
            {
                // Tested before m_IgnoreParentGroups, so a group that ignores its parents can
                // still block its own branch. An interactable group that ignores parents returns
                // true below even under a non-interactable parent.
                if (!g.m_Interactable)
                {
                    return false;
                }

                if (g.m_IgnoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }

    private void NotifyChanged()
    {
        // Properties may be set while the component is unattached or destroyed; the value is kept,
        // but the hierarchy is not walked.
        if (!IsAttached || IsDestroyed)
        {
            return;
        }

        Notify(transform);
    }

    private static void Notify(Transform t)
    {
        var so = t.sceneObject;
        for (var i = 0; i < so.ComponentCount; i++)
        {
            if (so.GetComponentAt(i) is UIBehaviour ub && ub.isActiveAndEnabled)
            {
                ub.OnCanvasGroupChangedInternal();
            }
        }

        // Descends through nested groups too, even those that ignore their parents, so a listener
        // may be called when its own answer has not changed.
        foreach (var child in t.ChildrenView)
        {
            Notify(child);
        }
    }
}
