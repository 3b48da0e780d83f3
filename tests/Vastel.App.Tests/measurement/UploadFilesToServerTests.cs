/*
 * Runs the uploader's send and download routines over real requests and checks what the server
 * saw. InitializeAsync starts the server, points Authorization.BaseUrl at it and fills a temporary
 * folder; each test then hands a routine to Run, which plays frames until it ends. Handlers and
 * tests share three fields: received logs the upload requests, failuresLeft makes chosen uploads
 * fail, and model decides whether a download finds anything. DisposeAsync puts the earlier world
 * back and deletes the folder.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vastel.App.Tests.TestSupport;
using Vastel.Engine;
using Vastel_Server;

namespace Vastel.App.Tests.measurement;

/// <summary>The upload and the model download against a real HTTPS service on loopback.</summary>
[Collection(AppStateCollection.Name)]
public sealed class UploadFilesToServerTests : IAsyncLifetime
{
    private readonly World previousWorld = World.Current;
    private readonly World world = new();
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-upload").FullName;
    private readonly ConcurrentQueue<string> received = new();
    /// <summary>
    /// Remaining 503 answers by file name; a name without an entry is accepted at once.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> failuresLeft = new();
    private LoopbackHttps server = null!;
    private byte[]? model;
    private Host host = null!;

    public async Task InitializeAsync()
    {
        World.Current = world;
        server = await LoopbackHttps.StartAsync(app =>
        {
            foreach (var path in new[] { UploadFilesToServer.PhotoPath, UploadFilesToServer.ParamsPath })
            {
                app.MapPost(path, async (HttpContext c) =>
                {
                    var name = c.Request.Query["fileName"].ToString();
                    var body = await new StreamReader(c.Request.Body).ReadToEndAsync();
                    // Logged before the answer is chosen, so refused attempts count too. Spaces
                    // separate the fields, with the file name third and the body last.
                    received.Enqueue(path + " " + c.Request.Query["folderName"] + " " + name + " " + body);
                    // Each refusal lowers the count by one: with 2 stored, the first two requests
                    // get 503 and the third gets 200.
                    return failuresLeft.TryGetValue(name, out var n) && n > 0 && failuresLeft.TryUpdate(name, n - 1, n)
                        ? Results.StatusCode(503)
                        : Results.Ok();
                });
            }

            // The field is read at request time, so a test turns the 404 into a file just by
            // assigning model.
            app.MapPost(UploadFilesToServer.ModelPath, () => model is null ? Results.NotFound() : Results.Bytes(model, "application/octet-stream"));
        });
        Routines.Trust(server.Authority);
        Authorization.BaseUrl = server.BaseUrl;
        host = new GameObject("host", world: world).AddComponent<Host>();
        // Three .png and .csv pairs make the six expected uploads; notes.txt is there to be left
        // out.
        foreach (var name in new[] { "0_0.png", "0_0.csv", "0_1.png", "0_1.csv", "0_2.png", "0_2.csv", "notes.txt" })
        {
            File.WriteAllText(Path.Combine(folder, name), "content of " + name);
        }
    }

    public async Task DisposeAsync()
    {
        World.Current = previousWorld;
        await server.DisposeAsync();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Every_photo_and_camera_file_goes_to_its_own_address_under_the_folder_name()
    {
        var uploader = new UploadFilesToServer(null);

        Run(uploader.SendFilesAsync(host, folder, 0));

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", UploadFilesToServer.folderName);
        Assert.Equal(6, received.Count);
        Assert.Equal(6, uploader.done);
        Assert.Equal(6, uploader.total);
        Assert.Contains(UploadFilesToServer.PhotoPath + " " + UploadFilesToServer.folderName + " 0_1.png content of 0_1.png", received);
        Assert.Contains(UploadFilesToServer.ParamsPath + " " + UploadFilesToServer.folderName + " 0_2.csv content of 0_2.csv", received);
        Assert.DoesNotContain(received, r => r.Contains("notes.txt", StringComparison.Ordinal));
    }

    /// <summary>
    /// Six first attempts plus two repeats give 8 requests, three of them for 0_1.csv, while done
    /// ends at 6 because it counts files, not attempts.
    /// </summary>
    [Fact]
    public void A_failed_file_is_sent_again_alone_until_it_is_accepted()
    {
        failuresLeft["0_1.csv"] = 2;
        var uploader = new UploadFilesToServer(null);

        Run(uploader.SendFilesAsync(host, folder, 0));

        var names = received.Select(r => r.Split(' ')[2]).ToList();
        Assert.Equal(8, names.Count);
        Assert.Equal(3, names.Count(n => n == "0_1.csv"));
        // The two retries come after the first pass, and nothing else is sent with them.
        Assert.Equal(["0_1.csv", "0_1.csv"], names.Skip(6));
        Assert.Equal(6, uploader.done);
    }

    [Fact]
    public void A_model_not_ready_fails_and_leaves_no_file_then_arrives_whole()
    {
        // Setup does not create the model subfolder, so the download must cope with a missing
        // directory.
        var target = Path.Combine(folder, "model", "model.bobj");
        var uploader = new UploadFilesToServer(null);

        var missing = (RequestResult)Run(uploader.DownloadFile(target))!;
        Assert.False(missing.ok);
        Assert.Contains("404", missing.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(target));

        model = [1, 2, 3, 4, 5];
        var found = (RequestResult)Run(uploader.DownloadFile(target))!;
        Assert.True(found.ok);
        Assert.Equal(model, File.ReadAllBytes(target));
    }

    /// <summary>Steps the routine and the host's routines once a frame until it ends; its last non-null value.</summary>
    private object? Run(System.Collections.IEnumerator routine)
    {
        var r = host.StartRoutine(routine);
        object? last = null;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!r.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the routine did not end");
            // Current can be null on a waiting frame, so the last real value is kept for the
            // caller.
            last = r.Current ?? last;
            // A yielded true ends the wait as well, even when the routine is not yet marked done.
            if (last is true)
            {
                break;
            }

            Time.Advance(0.016f);
            world.ResumeRoutines();
            // Frame time is simulated but the requests need real time, so each frame pauses
            // briefly for the server threads.
            Thread.Sleep(1);
        }

        return r.Current ?? last;
    }

    private sealed class Host : Behaviour
    {
    }
}
