namespace Felt;

/// <summary>The loading of a built-in resource in a later frame.</summary>
public sealed class ResourceRequest : DeferredOperation
{
    internal ResourceRequest(Func<Object?> load)
        : base(op => ((ResourceRequest)op).asset = load())
    {
    }

    /// <summary>The resource once done; null when there is none.</summary>
    public Object? asset { get; private set; }
}
