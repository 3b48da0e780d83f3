using System.Collections.Concurrent;
using Vastel.Backend.Jobs;

namespace Vastel.Backend.Tests.Support;

/// <summary>
/// Stands in for the real reconstruction so the job machinery can be tested alone: each call runs the next
/// scripted step (succeed, throw, throw a permanent failure, or hang until cancelled) and is recorded.
/// </summary>
public sealed class ScriptedReconstructor(params ScriptedReconstructor.Step[] script) : IFootReconstructor
{
    private readonly ConcurrentQueue<Step> steps = new(script);

    public enum Step
    {
        Succeed,
        Throw,
        Refuse,
        Hang,
    }

    public ConcurrentQueue<FootPhotoSet> Calls { get; } = new();

    public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static byte[] ModelOf(string folder) => System.Text.Encoding.UTF8.GetBytes($"model of {folder}");

    public async Task<byte[]> ReconstructAsync(FootPhotoSet photos, CancellationToken ct)
    {
        Calls.Enqueue(photos);
        Started.TrySetResult();
        var step = steps.TryDequeue(out var next) ? next : Step.Succeed;
        switch (step)
        {
            case Step.Throw:
                throw new InvalidOperationException("scripted failure");
            case Step.Refuse:
                throw new ReconstructionFailedException("no sheet in 0_1.png");
            case Step.Hang:
                await Task.Delay(Timeout.Infinite, ct);
                break;
        }

        return ModelOf(photos.Folder);
    }
}
