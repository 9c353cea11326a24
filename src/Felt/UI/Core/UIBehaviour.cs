namespace Felt.UI;

/// <summary>Base of the UI components: hooks for rectangle and canvas-group changes.</summary>
public abstract class UIBehaviour : Behaviour
{
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>The rectangle of this object changed size.</summary>
    protected virtual void OnRectTransformDimensionsChange()
    {
    }

    /// <summary>A canvas group on this object or above changed.</summary>
    protected virtual void OnCanvasGroupChanged()
    {
    }

    internal void OnRectTransformDimensionsChangeInternal()
    {
        try
        {
            OnRectTransformDimensionsChange();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }

    internal void OnCanvasGroupChangedInternal()
    {
        try
        {
            OnCanvasGroupChanged();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }
}
