namespace Hexkit;

/// <summary>One named object to bind into a script table: the key, the full name of the type to bind, and the object.</summary>
[Serializable]
public class OutletInfo
{
    public string Name = "";

    public string ComponentType = "";

    public Felt.Object? Object;
}
