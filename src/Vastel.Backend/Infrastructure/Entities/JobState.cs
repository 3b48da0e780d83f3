/*
 * Names the states of a reconstruction job.
 */
namespace Vastel.Backend.Infrastructure.Entities;

internal enum JobState
{
    /// <summary>
    /// The numbers are what the database stores, so changing one changes the meaning of existing
    /// rows.
    /// </summary>
    Queued = 0,
    Running = 1,
    Done = 2,
    Failed = 3,
}
