namespace Vastel.Reconstruction;

/// <summary>The rebuilt foot, or why it could not be rebuilt.</summary>
public sealed record ReconstructionResult
{
    private ReconstructionResult(ReconstructionFailure failure, string reason, FootMeasures? measures, FootMesh? mesh, byte[]? modelFile)
    {
        Failure = failure;
        Reason = reason;
        Measures = measures;
        Mesh = mesh;
        ModelFile = modelFile;
    }

    /// <summary>True when the foot was rebuilt and <see cref="Measures"/> and <see cref="Mesh"/> are set.</summary>
    public bool Succeeded => Failure == ReconstructionFailure.None;

    /// <summary>The kind of failure, <see cref="ReconstructionFailure.None"/> on success.</summary>
    public ReconstructionFailure Failure { get; }

    /// <summary>A sentence for the job's log naming the failed step and photo; empty on success.</summary>
    public string Reason { get; }

    /// <summary>The measuring points and girth loops, model frame, millimetres.</summary>
    public FootMeasures? Measures { get; }

    /// <summary>The foot's surface mesh as written to the model file (2 mm between vertices), model frame, millimetres.</summary>
    public FootMesh? Mesh { get; }

    /// <summary>The foot model file (model.bobj) ready to serve.</summary>
    public byte[]? ModelFile { get; }

    /// <summary>A rebuilt foot.</summary>
    public static ReconstructionResult Success(FootMeasures measures, FootMesh mesh, byte[] modelFile) =>
        new(ReconstructionFailure.None, string.Empty, measures, mesh, modelFile);

    /// <summary>A failed rebuild with its reason.</summary>
    public static ReconstructionResult Fail(ReconstructionFailure failure, string reason) =>
        new(failure, reason, null, null, null);
}
