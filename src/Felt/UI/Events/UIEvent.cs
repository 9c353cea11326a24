namespace Felt.UI;

/// <summary>A parameterless event that game code and scripts add listeners to (button clicks, engine notifications).</summary>
[Serializable]
public class UIEvent : UIEventBase<Action>
{
    public void Invoke() => Raise<object?>(null, static (l, _) => l());
}
