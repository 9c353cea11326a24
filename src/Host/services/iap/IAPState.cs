using Casino.Host;

/// <summary>The store manager's class state for one run: the current manager, the flags and the catalogue.</summary>
internal sealed class IAPState
{
    public IAPManager? Manager { get; set; }

    public bool IsPurchasing { get; set; }

    public bool Initialized { get; set; }

    public Dictionary<string, ProductDef> Products { get; } = new(StringComparer.Ordinal);

    public static IAPState Current => HostRun.Current.Player.GetOrAdd(() => new IAPState());
}
