namespace Felt.UI;

/// <summary>An event carrying one value (a toggle's state, a slider's value, a field's text).</summary>
[Serializable]
public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T arg0) => Raise(arg0, static (l, a) => l(a));
}
