namespace Vastel.Backend.Jobs;

/// <summary>
/// Builds the foot model file from one folder's three photos and their camera rotations. The job worker calls
/// it; until an implementation is registered, jobs stay queued and the model download answers 404.
/// </summary>
public interface IFootReconstructor
{
    /// <summary>The bytes of the foot model file. Throw <see cref="ReconstructionFailedException"/> when the photos cannot give a foot (no retry); any other failure is retried.</summary>
    Task<byte[]> ReconstructAsync(FootPhotoSet photos, CancellationToken ct);
}
