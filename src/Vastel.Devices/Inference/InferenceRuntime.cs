using Microsoft.ML.OnnxRuntime;

namespace Vastel.Devices.Inference;

/// <summary>
/// The process's one ONNX Runtime environment. Several networks run one after another in a frame, so they share
/// one global intra-op thread pool with spinning off (idle workers would otherwise burn the cores the frame
/// scaling needs) instead of each session owning a pool.
/// </summary>
public static class InferenceRuntime
{
    private static readonly Lock Gate = new();
    private static OrtEnv? env;

    /// <summary>Threads of the shared pool; read when the environment is first created.</summary>
    /// <remarks>
    /// One by default: with spinning off, every parallel step wakes a sleeping worker. On the bench (networks) the
    /// sheet network ran about 1.5 ms faster on one thread than on two, the others within a few tenths either way
    /// from run to run; and one thread is what the networks' cards report.
    /// </remarks>
    public static int IntraOpThreads { get; private set; } = 1;

    /// <summary>Whether the environment exists (after which the thread count is fixed).</summary>
    public static bool IsCreated => env != null;

    /// <summary>Sets the shared pool's thread count; only before the first network is loaded.</summary>
    public static void Configure(int intraOpThreads)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(intraOpThreads, 1);
        lock (Gate)
        {
            if (env != null && intraOpThreads != IntraOpThreads)
            {
                throw new InvalidOperationException("The inference thread pool exists already; configure it before loading a network.");
            }

            IntraOpThreads = intraOpThreads;
        }
    }

    /// <summary>The environment, created on first use with the global thread pool.</summary>
    public static OrtEnv Environment
    {
        get
        {
            lock (Gate)
            {
                if (env == null)
                {
                    using var threading = new OrtThreadingOptions
                    {
                        GlobalIntraOpNumThreads = IntraOpThreads,
                        GlobalInterOpNumThreads = 1,
                        GlobalSpinControl = false,
                    };
                    var options = new EnvironmentCreationOptions
                    {
                        logId = "vastel",
                        logLevel = OrtLoggingLevel.ORT_LOGGING_LEVEL_ERROR,
                        threadOptions = threading,
                    };
                    env = OrtEnv.CreateInstanceWithOptions(ref options);
                }

                return env;
            }
        }
    }

    /// <summary>
    /// Session options tuned for latency: all graph optimisations, sequential execution, the shared pool, and an
    /// execution provider for <paramref name="gpu"/> when this machine has one (otherwise the CPU).
    /// </summary>
    public static SessionOptions CreateSessionOptions(bool gpu)
    {
        _ = Environment;
        var options = new SessionOptions
        {
            GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
            ExecutionMode = ExecutionMode.ORT_SEQUENTIAL,
            EnableCpuMemArena = true,
            EnableMemoryPattern = true,
        };
        options.DisablePerSessionThreads();
        options.AddSessionConfigEntry("session.intra_op.allow_spinning", "0");
        options.AddSessionConfigEntry("session.inter_op.allow_spinning", "0");
        if (gpu && ExecutionProvider == "CUDAExecutionProvider")
        {
            options.AppendExecutionProvider_CUDA();
        }

        return options;
    }

    /// <summary>The provider a request for the GPU gets here: CUDA when ONNX Runtime offers it, else the CPU.</summary>
    public static string ExecutionProvider =>
        Environment.GetAvailableProviders().Contains("CUDAExecutionProvider") ? "CUDAExecutionProvider" : "CPUExecutionProvider";
}
