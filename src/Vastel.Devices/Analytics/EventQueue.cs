using System.Globalization;
using Newtonsoft.Json;
using Vastel.Engine;

namespace Vastel.Devices.Analytics;

/// <summary>
/// The events not yet delivered, kept in a folder so that they survive a restart: one JSON line per event, oldest
/// first, and the count of events dropped because the queue was full. Bounded: adding beyond
/// <see cref="Capacity"/> drops the oldest. Not thread-safe; one worker owns it.
/// </summary>
public sealed class EventQueue
{
    private const string QueueFile = "queue.jsonl";
    private const string DroppedFile = "dropped.txt";
    private static readonly JsonSerializerSettings Json = new() { Formatting = Formatting.None, DateTimeZoneHandling = DateTimeZoneHandling.Utc };
    private readonly string folder;
    private readonly List<QueuedEvent> events;

    public EventQueue(string folder, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.folder = folder;
        Capacity = capacity;
        Directory.CreateDirectory(folder);
        events = Load();
        Dropped = LoadDropped();
        if (events.Count > capacity)
        {
            Trim();
            Rewrite();
        }
    }

    public int Capacity { get; }

    public int Count => events.Count;

    /// <summary>Events dropped so far, over restarts, because the queue was full or the collector refused them for good.</summary>
    public long Dropped { get; private set; }

    /// <summary>Adds the events at the end; when that overflows the bound, the oldest go first.</summary>
    public void Add(IReadOnlyCollection<QueuedEvent> added)
    {
        if (added.Count == 0)
        {
            return;
        }

        events.AddRange(added);
        if (events.Count > Capacity)
        {
            Trim();
            Rewrite();
            SaveDropped();
            return;
        }

        using var writer = File.AppendText(QueuePath);
        foreach (var e in added)
        {
            writer.WriteLine(JsonConvert.SerializeObject(e, Json));
        }
    }

    /// <summary>The oldest events, at most <paramref name="count"/>.</summary>
    public IReadOnlyList<QueuedEvent> Peek(int count) => events.Take(count).ToList();

    /// <summary>Forgets the oldest <paramref name="count"/> events (delivered ones).</summary>
    public void RemoveOldest(int count)
    {
        events.RemoveRange(0, Math.Min(count, events.Count));
        Rewrite();
    }

    /// <summary>Forgets the oldest events as lost (refused for good), counting them as dropped.</summary>
    public void DropOldest(int count)
    {
        var n = Math.Min(count, events.Count);
        events.RemoveRange(0, n);
        Dropped += n;
        Rewrite();
        SaveDropped();
    }

    private string QueuePath => Path.Combine(folder, QueueFile);

    private void Trim()
    {
        var excess = events.Count - Capacity;
        events.RemoveRange(0, excess);
        Dropped += excess;
    }

    private List<QueuedEvent> Load()
    {
        var loaded = new List<QueuedEvent>();
        if (!File.Exists(QueuePath))
        {
            return loaded;
        }

        foreach (var line in File.ReadLines(QueuePath))
        {
            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                if (JsonConvert.DeserializeObject<QueuedEvent>(line, Json) is { Name.Length: > 0 } e)
                {
                    loaded.Add(e);
                }
            }
            catch (JsonException)
            {
                // A line torn by a crash mid-write loses that one event, not the queue.
                Log.Warning("Analytics queue: an unreadable line was skipped");
            }
        }

        return loaded;
    }

    private void Rewrite()
    {
        var temp = QueuePath + ".tmp";
        using (var writer = File.CreateText(temp))
        {
            foreach (var e in events)
            {
                writer.WriteLine(JsonConvert.SerializeObject(e, Json));
            }
        }

        File.Move(temp, QueuePath, overwrite: true);
    }

    private long LoadDropped()
    {
        var path = Path.Combine(folder, DroppedFile);
        return File.Exists(path) && long.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    private void SaveDropped() =>
        File.WriteAllText(Path.Combine(folder, DroppedFile), Dropped.ToString(CultureInfo.InvariantCulture));
}
