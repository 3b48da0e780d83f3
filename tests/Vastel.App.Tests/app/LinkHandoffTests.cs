/*
 * Checks how a second start passes its link to the running app through a socket whose path comes
 * from a folder. Each test has its own temporary folder, so one test's listener can't answer
 * another's. TrySend reports by its result whether a listener took the link, and TryTake hands the
 * links out in the order sent.
 */
namespace Vastel.App.Tests.app;

public sealed class LinkHandoffTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-handoff").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void A_second_start_hands_its_link_to_the_listening_one()
    {
        Assert.False(LinkHandoff.TrySend(folder, "nobody listens"));

        using (var running = LinkHandoff.Listen(folder))
        {
            Assert.True(LinkHandoff.TrySend(folder, "https://vastel.app/Demo/?scene=2&mesLeft=X"));
            Assert.True(LinkHandoff.TrySend(folder, "https://vastel.app/Demo/?scene=0&store=MAIN&id=3"));
            var links = new List<string>();
            var deadline = DateTime.UtcNow.AddSeconds(5);
            // Polls because a link may become available only after TrySend has returned; the
            // deadline turns a lost link into a failed comparison instead of an endless loop.
            while (links.Count < 2 && DateTime.UtcNow < deadline)
            {
                if (running.TryTake(out var link))
                {
                    links.Add(link);
                }
            }

            Assert.Equal(["https://vastel.app/Demo/?scene=2&mesLeft=X", "https://vastel.app/Demo/?scene=0&store=MAIN&id=3"], links);
            // Only the user may talk to the running app.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LinkHandoff.SocketPath(folder)));
            }
        }

        // The socket goes with the app; a later start listens again instead of sending into nothing.
        Assert.False(LinkHandoff.TrySend(folder, "after exit"));
    }

    [Fact]
    public void A_socket_file_left_by_a_crashed_run_is_replaced()
    {
        // Plain text at the socket path plays the leftover.
        File.WriteAllText(LinkHandoff.SocketPath(folder), "stale");
        Assert.False(LinkHandoff.TrySend(folder, "x"));
        using var running = LinkHandoff.Listen(folder);
        Assert.True(LinkHandoff.TrySend(folder, "fresh"));
    }
}
