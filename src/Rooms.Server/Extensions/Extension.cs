namespace Rooms.Server;

/// <summary>Application code that answers extension requests of a zone or a room. Requests of one
/// connection arrive one at a time, in order; requests of different connections run in parallel,
/// so an extension guards its own shared state.</summary>
public abstract class Extension
{
    public abstract ValueTask HandleRequestAsync(ExtensionRequest request);

    public static Extension FromDelegate(Func<ExtensionRequest, ValueTask> handler) => new DelegateExtension(handler);

    public static Extension FromDelegate(Action<ExtensionRequest> handler) =>
        new DelegateExtension(r =>
        {
            handler(r);
            return ValueTask.CompletedTask;
        });

    private sealed class DelegateExtension(Func<ExtensionRequest, ValueTask> handler) : Extension
    {
        public override ValueTask HandleRequestAsync(ExtensionRequest request) => handler(request);
    }
}
