namespace Vastel.Backend.Jobs;

/// <summary>A job a worker holds: its row id, its folder and how many times it has been started.</summary>
internal sealed record ClaimedJob(long Id, string Folder, int Attempts);
