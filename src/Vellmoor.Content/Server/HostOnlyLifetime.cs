using Microsoft.Extensions.Hosting;

namespace Vellmoor.Content;

/// <summary>
/// A lifetime that leaves Ctrl+C and SIGTERM alone: the server may live inside the desktop app,
/// which must keep its own handling; the command line stops the server itself.
/// </summary>
internal sealed class HostOnlyLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
