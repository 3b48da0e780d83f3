/*
 * Exercises QueuedAnalytics, QueuedAttribution and EventQueue from reporting an event to its
 * arrival at a local HTTPS collector. Make builds an instance whose queue lies in this test's
 * folder and whose transport posts to collector. Sending happens in the background, so tests poll
 * Pending, Dropped or Failures through WaitUntil before they look at collector.Received. Events
 * reported before Activate wait in the queue, which several tests use to fix what goes out first.
 */
using System.Net;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;
using Vastel.Devices.Analytics;

namespace Vastel.Devices.Tests.Analytics;

/// <summary>The analytics stand-in against a real HTTPS collector on loopback, with its queue in a temporary folder.</summary>
public sealed class QueuedAnalyticsTests : IDisposable
{
    /// <summary>
    /// Belongs to one test case, but successive QueuedAnalytics objects within a test share it;
    /// that is how a restart is imitated.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-analytics-").FullName;
    private readonly LoopbackServer collector = new(_ => (200, "{}"));

    public void Dispose()
    {
        collector.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Events_arrive_in_order_in_batches_with_the_key_and_the_installation()
    {
        using (var analytics = Make(batchSize: 10))
        {
            // Reported before Activate supplies the key, so all 25 are waiting when sending starts
            // and the batches come out full.
            for (var i = 0; i < 25; i++)
            {
                analytics.ReportEvent("E" + i, "{\"n\": " + i + "}");
            }

            analytics.Activate(new AnalyticsConfiguration("key-1") { HandleFirstActivationAsUpdate = true });
            WaitUntil(() => analytics.Pending == 0);
            // 25 events plus the one that Activate adds itself.
            Assert.Equal(26, analytics.Sent);
        }

        var batches = collector.Received.ToArray();
        // 26 events in batches of 10 leave 6 for the last.
        Assert.Equal([10, 10, 6], batches.Select(b => Events(b).Count));
        Assert.All(batches, b => Assert.Equal(("POST", "/api/events", "key-1"), (b.Method, b.Target, b.Headers[HttpEventTransport.ApiKeyHeader])));
        var body = JObject.Parse(batches[0].Body);
        Assert.Equal("Test", (string?)body["app"]);
        // The identifier sent must be the one stored beside the queue, which lets it outlast the
        // process.
        Assert.Equal(File.ReadAllText(Path.Combine(folder, "installation-id")), (string?)body["installation"]);
        Assert.Equal(0, (long)body["dropped"]!);

        var all = batches.SelectMany(Events).ToArray();
        Assert.Equal(["E0", "E1", "E2"], all.Take(3).Select(e => (string)e["name"]!));
        Assert.Equal("Activation", (string?)all[^1]["name"]);
        // The payload was handed over as JSON text and has to arrive as a nested object, not as a
        // quoted string; otherwise n couldn't be read from it.
        Assert.Equal(7, (int)all[7]["payload"]!["n"]!);
        // Identifiers must be unique, as a receiver could not otherwise tell a repeated event from
        // a new one.
        Assert.Equal(all.Length, all.Select(e => (string)e["id"]!).Distinct().Count());
        // Comes from HandleFirstActivationAsUpdate in the configuration above.
        Assert.True(all[^1]["payload"]!["update"]!.Value<bool>());
    }

    [Fact]
    public void A_failing_collector_is_retried_with_growing_waits_and_gets_each_event_once()
    {
        var attempts = new List<DateTime>();
        collector.Handler = _ =>
        {
            // The collector runs the handler on its own tasks. Adding and counting under one lock
            // makes exactly the first three attempts fail.
            lock (attempts)
            {
                attempts.Add(DateTime.UtcNow);
                return (attempts.Count <= 3 ? 503 : 200, "{}");
            }
        };
        using var analytics = Make(firstBackoff: TimeSpan.FromMilliseconds(150));
        analytics.Activate(new AnalyticsConfiguration("k"));
        analytics.ReportEvent("Only");

        WaitUntil(() => analytics.Pending == 0);

        // Three refusals and one success. The count also shows that both events fitted into the
        // successful request, as a further one would make five.
        Assert.Equal(4, attempts.Count);
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => (b - a).TotalMilliseconds).ToArray();
        // Lower bounds only: a slow machine can stretch a wait, never shorten it.
        Assert.True(gaps[0] >= 140 && gaps[1] >= 290 && gaps[2] >= 590, string.Join(", ", gaps));
        // Received also holds the three refused requests, which carried events too, so they are
        // skipped before counting what was delivered.
        var delivered = collector.Received.Skip(3).SelectMany(Events).Select(e => (string)e["name"]!).ToArray();
        Assert.Equal(["Activation", "Only"], delivered.Order());
    }

    [Fact]
    public void Events_survive_a_restart_while_the_collector_is_down_and_arrive_once_it_is_up()
    {
        using (var down = Make(transport: new HttpEventTransport(new Uri("https://127.0.0.1:" + ClosedPort() + "/api/events"), "k", [collector.Authority])))
        {
            down.Activate(new AnalyticsConfiguration("k"));
            for (var i = 0; i < 5; i++)
            {
                down.ReportEvent("Offline" + i);
            }

            // Waits for a failed attempt and for six lines on disk, the activation and five
            // events. Leaving the block earlier could end the first instance before there is
            // anything to carry over.
            WaitUntil(() => down.Failures > 0 && File.ReadAllLines(QueueFile).Length == 6);
        }

        Assert.Empty(collector.Received);
        using (var up = Make())
        {
            up.Activate(new AnalyticsConfiguration("k"));
            WaitUntil(() => up.Pending == 0);
        }

        var names = collector.Received.SelectMany(Events).Select(e => (string)e["name"]!).ToArray();
        // Five offline events and two activations, one from each instance.
        Assert.Equal(7, names.Length);
        Assert.Equal(5, names.Count(n => n.StartsWith("Offline", StringComparison.Ordinal)));
        Assert.Equal(names.Length, collector.Received.SelectMany(Events).Select(e => (string)e["id"]!).Distinct().Count());
        // Delivered events must leave the file as well as memory, or the next start would send
        // them again.
        Assert.Empty(File.ReadAllLines(QueueFile));
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_and_reports_how_many()
    {
        collector.Handler = _ => (503, "{}");
        using var analytics = Make(capacity: 5, firstBackoff: TimeSpan.FromMilliseconds(50));
        // Activate queues the first event. With E0 to E7 that makes nine for five places, so the
        // oldest four go: the activation, E0, E1 and E2.
        analytics.Activate(new AnalyticsConfiguration("k"));
        for (var i = 0; i < 8; i++)
        {
            analytics.ReportEvent("E" + i);
        }

        // The collector may start to accept just after all four drops have happened; switched
        // earlier, it could receive events that this test expects to be lost.
        WaitUntil(() => analytics.Dropped == 4 && analytics.Pending == 5);
        collector.Handler = _ => (200, "{}");
        WaitUntil(() => analytics.Pending == 0);

        // Earlier requests were refused with 503 and hold other mixtures of events, so just the
        // last one counts.
        var last = collector.Received.Last();
        Assert.Equal(["E3", "E4", "E5", "E6", "E7"], Events(last).Select(e => (string)e["name"]!));
        Assert.Equal(4, (long)JObject.Parse(last.Body)["dropped"]!);
    }

    [Fact]
    public void A_batch_refused_for_good_is_dropped_so_later_events_still_go()
    {
        // A 400 means that the request will never be accepted, unlike the 503 in the other tests,
        // which is worth another try.
        collector.Handler = r => (r.Body.Contains("\"Poison\"", StringComparison.Ordinal) ? 400 : 200, "{}");
        // One event per request, so the refusal hits Poison alone. In a larger batch its
        // neighbours would be dropped with it.
        using var analytics = Make(batchSize: 1);
        analytics.ReportEvent("Poison");
        analytics.Activate(new AnalyticsConfiguration("k"));
        analytics.ReportEvent("After");

        WaitUntil(() => analytics.Pending == 0);

        Assert.Equal(1, analytics.Dropped);
        Assert.Contains(collector.Received, r => r.Body.Contains("\"After\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Attribution_events_travel_marked_and_need_a_key()
    {
        using var analytics = Make();
        var unkeyed = new QueuedAttribution(analytics);
        unkeyed.Init(new AttributionConfiguration(string.Empty) { LaunchTracking = true });
        // Must leave no trace: the list checked below has room for just the two events of the
        // second object.
        unkeyed.TrackEvent("externalLinkPressed", new Dictionary<string, string> { ["productID"] = "1" });

        var attribution = new QueuedAttribution(analytics);
        // With LaunchTracking set, Init queues the launch event itself, which is why it comes
        // before the tracked one.
        attribution.Init(new AttributionConfiguration("12345678901234567890") { LaunchTracking = true });
        attribution.TrackEvent("externalLinkPressed", new Dictionary<string, string> { ["productID"] = "3", ["link"] = "https://shop/3" });
        analytics.Activate(new AnalyticsConfiguration("k"));
        WaitUntil(() => analytics.Pending == 0);

        // Filtering by kind leaves out the activation event, which travels in the same queue.
        var marked = collector.Received.SelectMany(Events).Where(e => (string?)e["kind"] == EventKinds.Attribution).ToArray();
        Assert.Equal([QueuedAttribution.LaunchEvent, "externalLinkPressed"], marked.Select(e => (string)e["name"]!));
        var parameters = marked[1]["payload"]!;
        Assert.Equal(("3", "https://shop/3"), ((string?)parameters["productID"], (string?)parameters["link"]));
    }

    [Fact]
    public void An_error_report_carries_its_identifier_and_message()
    {
        using var analytics = Make();
        // Reported before activation, so the report also has to survive the wait for a key.
        analytics.ReportError("ModelLoadError", "404;Not Found;https://x/m.bobj", null);
        analytics.Activate(new AnalyticsConfiguration("k"));
        WaitUntil(() => analytics.Pending == 0);

        var error = Assert.Single(collector.Received.SelectMany(Events), e => (string?)e["kind"] == EventKinds.Error);
        Assert.Equal("ModelLoadError", (string?)error["name"]);
        Assert.Equal("404;Not Found;https://x/m.bobj", (string?)error["payload"]!["message"]);
    }

    [Fact]
    public void The_queue_file_keeps_its_bound_and_dropped_count_over_a_reopen_and_skips_a_torn_line()
    {
        // A subfolder of its own, since this test drives EventQueue directly and reopens the same
        // files several times.
        var queueFolder = Path.Combine(folder, "q");
        var queue = new EventQueue(queueFolder, capacity: 3);
        queue.Add([Event("a"), Event("b")]);
        queue.Add([Event("c"), Event("d")]);
        // Four events for three places: a is dropped, leaving b, c and d and a count of 1.
        Assert.Equal((3, 1L), (queue.Count, queue.Dropped));

        // A crash in the middle of an append leaves half a line behind.
        File.AppendAllText(Path.Combine(queueFolder, "queue.jsonl"), "{\"id\":\"x\",\"na");
        // Reads b, c and d, passes over the torn line, then drops b to meet the smaller capacity.
        // The stored count of 1 thus grows to 2; the torn line isn't counted.
        var reopened = new EventQueue(queueFolder, capacity: 2);

        Assert.Equal(["c", "d"], reopened.Peek(10).Select(e => e.Name));
        Assert.Equal(2, reopened.Dropped);
        reopened.RemoveOldest(1);
        // A further reopening shows that the removal of c reached the disk.
        Assert.Equal(["d"], new EventQueue(queueFolder, capacity: 2).Peek(10).Select(e => e.Name));
    }

    private string QueueFile => Path.Combine(folder, "queue.jsonl");

    /// <summary>
    /// Short waits keep the tests quick. The transport factory receives the key given to Activate
    /// and trusts the collector's own authority; a transport passed in is used as it is, and the
    /// key is then ignored.
    /// </summary>
    private QueuedAnalytics Make(int batchSize = 100, int capacity = 1000, TimeSpan? firstBackoff = null, IEventTransport? transport = null) =>
        new(
            new AnalyticsOptions
            {
                Folder = folder,
                App = "Test",
                BatchSize = batchSize,
                Capacity = capacity,
                FirstBackoff = firstBackoff ?? TimeSpan.FromMilliseconds(100),
                MaxBackoff = TimeSpan.FromSeconds(2),
                Linger = TimeSpan.FromMilliseconds(50),
            },
            key => transport ?? new HttpEventTransport(new Uri(collector.BaseUrl + "/api/events"), key, [collector.Authority]));

    private static QueuedEvent Event(string name) => new() { Id = Guid.NewGuid().ToString("N"), Name = name, Time = DateTime.UtcNow };

    private static List<JObject> Events(LoopbackServer.Request r) => ((JArray)JObject.Parse(r.Body)["events"]!).Cast<JObject>().ToList();

    /// <summary>
    /// Checks every 10 ms on the test's own thread and throws after 20 seconds, so a condition that
    /// never comes true fails the test instead of hanging it.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Condition not reached");
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Binds a free port to learn its number, then releases it as the method returns, so that a
    /// connection to it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
