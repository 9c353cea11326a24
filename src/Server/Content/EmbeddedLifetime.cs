using Microsoft.Extensions.Hosting;

namespace Casino.Server.Content;

/// <summary>
/// Leaves Ctrl+C and SIGTERM to whoever owns the process: the default console lifetime would swallow
/// the game's Ctrl+C and stop only the server.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
