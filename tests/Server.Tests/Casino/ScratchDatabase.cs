using Casino.Server.Storage;

namespace Casino.Server.Tests.Casino;

/// <summary>A database made for one test and removed after it.</summary>
public sealed class ScratchDatabase(CasinoDatabase database, Func<Task> remove) : IAsyncDisposable
{
    public CasinoDatabase Database { get; } = database;

    public async ValueTask DisposeAsync()
    {
        await Database.DisposeAsync();
        await remove();
    }
}
