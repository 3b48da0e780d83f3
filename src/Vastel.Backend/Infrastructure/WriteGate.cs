using Microsoft.Extensions.Options;
using Vastel.Backend.Hosting;

namespace Vastel.Backend.Infrastructure;

/// <summary>
/// SQLite takes one writer at a time, and a writer that finds the file locked is made to sleep its thread and
/// retry; under load that stalls the thread pool. So the instance queues its own writes here, without blocking a
/// thread. PostgreSQL needs no such queue: the gate lets everything through at once there.
/// </summary>
internal sealed class WriteGate(IOptions<BackendSettings> settings)
{
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly bool serial = string.IsNullOrWhiteSpace(settings.Value.Database);

    public async Task<IDisposable> EnterAsync(CancellationToken ct)
    {
        if (!serial)
        {
            return Open.Instance;
        }

        await gate.WaitAsync(ct).ConfigureAwait(false);
        return new Held(gate);
    }

    private sealed class Held(SemaphoreSlim gate) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                gate.Release();
            }
        }
    }

    private sealed class Open : IDisposable
    {
        public static readonly Open Instance = new();

        public void Dispose()
        {
        }
    }
}
