namespace Felt;

/// <summary>The loading of a built-in resource in a later frame.</summary>
public sealed class ResourceRequest : DeferredOperation
{
    private readonly Func<Object?> _load;

    internal ResourceRequest(Func<Object?> load)
        : base()
    {
        _load = load;
    }

    /// <summary>The resource once done; null when there is none.</summary>
    public Object? asset { get; private set; }

    private protected override void Work() => asset = _load();
}
