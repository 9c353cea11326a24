namespace Felt.UI;

/// <summary>An event carrying two values.</summary>
[Serializable]
public class UIEvent<T0, T1> : UIEventBase<Action<T0, T1>>
{
    public void Invoke(T0 arg0, T1 arg1) => Raise((arg0, arg1), static (l, a) => l(a.Item1, a.Item2));
}
