using Microsoft.Extensions.Hosting;

namespace Vastel.Backend.Hosting;

/// <summary>
/// The embedded service's lifetime belongs to the app: unlike the console lifetime it takes no Ctrl+C or SIGTERM
/// for itself, so a signal still ends the app (which disposes the service) instead of only the service.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
