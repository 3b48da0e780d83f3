namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class ReconstructionJobRow
{
    public long Id { get; set; }

    /// <summary>Unique: one folder gets one job, however often its files arrive.</summary>
    public string Folder { get; set; } = "";
    public JobState State { get; set; }
    public int Attempts { get; set; }

    /// <summary>A queued job is not claimed before this time (back-off after a failure).</summary>
    public DateTime NotBefore { get; set; }

    /// <summary>A running job whose lease has run out belongs to a worker that stopped; it is claimed again.</summary>
    public DateTime? LeaseUntil { get; set; }
    public string? ClaimedBy { get; set; }
    public string? Error { get; set; }
    public DateTime CreatedAt { get; set; }
    public DateTime? FinishedAt { get; set; }
}
