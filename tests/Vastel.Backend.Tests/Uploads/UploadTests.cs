/*
 * Sends uploads and downloads to a running service over HTTPS and checks status codes, stored rows
 * and the jobs that result. Each test starts its own TestBackend, so files, rows and rate
 * allowances begin empty and the expected counts are exact. Some tests cover refusals by name,
 * content, size and rate; others follow an accepted set of six files into one job and on to a
 * model or a recorded failure. WaitForModelAsync polls the download because the reconstruction
 * runs apart from the upload requests.
 */
using System.Net;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vastel.Backend.Infrastructure.Entities;
using Vastel.Backend.Jobs;
using Vastel.Backend.Tests.Support;

namespace Vastel.Backend.Tests.Uploads;

/// <summary>Measurement uploads: what is refused, and how six accepted files become exactly one job and then a model.</summary>
public sealed class UploadTests
{
    /// <summary>
    /// Shared by the tests, so it must not be changed in place; BadBodies clones it before damaging
    /// a byte.
    /// </summary>
    private static readonly byte[] Photo = TestPng.Make(512, 512);
    private static readonly byte[] Params = Encoding.UTF8.GetBytes(MeasurementFiles.Csv());

    /// <summary>
    /// Each row breaks one rule for the folder or the file name and keeps the other value
    /// acceptable, so a refusal can be put down to that rule.
    /// </summary>
    [Theory]
    [InlineData("..", "0_0.png")] // climbs out of the uploads folder
    [InlineData("../../etc", "0_0.png")]
    [InlineData("2f1b7c8e0d5a4c3e9b1f6a7d8e9f0a1b", "0_0.png")] // a GUID, but not the 36-character form
    [InlineData("{2f1b7c8e-0d5a-4c3e-9b1f-6a7d8e9f0a1b}", "0_0.png")] // braces
    [InlineData("2f1b7c8e-0d5a-4c3e-9b1f-6a7d8e9f0a1", "0_0.png")] // one digit short
    [InlineData("", "0_0.png")]
    [InlineData("2f1b7c8e-0d5a-4c3e-9b1f-6a7d8e9f0a1b", "../0_0.png")] // file name with a path
    [InlineData("2f1b7c8e-0d5a-4c3e-9b1f-6a7d8e9f0a1b", "0_3.png")] // a fourth photo
    [InlineData("2f1b7c8e-0d5a-4c3e-9b1f-6a7d8e9f0a1b", "model.bobj")] // would overwrite the model
    [InlineData("2f1b7c8e-0d5a-4c3e-9b1f-6a7d8e9f0a1b", "0_0.PNG")] // names are exact
    [InlineData("2f1b7c8e-0d5a-4c3e-9b1f-6a7d8e9f0a1b", "0_0.csv")] // a parameter name on the photo path
    public async Task Folder_and_file_names_outside_the_allow_list_are_refused(string folder, string fileName)
    {
        await using var backend = await TestBackend.StartAsync();
        // The body is a good photo, so only the names can cause the refusal. The post is made
        // directly because UploadAsync would send 0_0.csv, 0_0.PNG and model.bobj to the parameter
        // endpoint.
        var content = new ByteArrayContent(Photo);
        using var response = await backend.PostAsync($"api/pifuuploadphoto?folderName={Uri.EscapeDataString(folder)}&fileName={Uri.EscapeDataString(fileName)}", content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, await backend.CountAsync<UploadFileRow>());
        // Even the uploads folder must not appear: a refused name may leave no trace on disk.
        Assert.False(Directory.Exists(Path.Combine(backend.DataDir, "files", "uploads")));
    }

    /// <summary>
    /// The first value of each row only names the fault for the failure message. In the decimal
    /// comma row, 0,5 splits in two, so the line has ten fields instead of nine.
    /// </summary>
    public static TheoryData<string, string, byte[]> BadBodies()
    {
        var crcBroken = (byte[])Photo.Clone();
        // After 8 signature bytes, 25 for the IHDR chunk and 4 for the next length, byte 40 is the
        // last letter of the IDAT type. Changing it leaves a chunk whose stored checksum no longer
        // fits.
        crcBroken[40] ^= 0xFF;
        return new TheoryData<string, string, byte[]>
        {
            { "photo of 256 x 256", "0_0.png", TestPng.Make(256, 256) },
            { "photo cut short", "0_0.png", Photo[..(Photo.Length / 2)] },
            { "photo with a damaged chunk", "0_0.png", crcBroken },
            { "JPEG under a PNG name", "0_0.png", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10] },
            { "empty photo", "0_1.png", [] },
            { "parameters without the header", "0_0.csv", Encoding.UTF8.GetBytes("1,0,0,0,1,0,0,0,1\n") },
            { "eight numbers", "0_0.csv", Encoding.UTF8.GetBytes("m00,m01,m02,m10,m11,m12,m20,m21,m22\n1,0,0,0,1,0,0,0\n") },
            { "a word among the numbers", "0_0.csv", Encoding.UTF8.GetBytes("m00,m01,m02,m10,m11,m12,m20,m21,m22\n1,0,0,0,one,0,0,0,1\n") },
            { "decimal comma", "0_0.csv", Encoding.UTF8.GetBytes("m00,m01,m02,m10,m11,m12,m20,m21,m22\n1,0,0,0,0,5,0,0,0,1\n") },
            { "NaN", "0_0.csv", Encoding.UTF8.GetBytes("m00,m01,m02,m10,m11,m12,m20,m21,m22\n1,0,0,0,NaN,0,0,0,1\n") },
        };
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Files_that_are_not_what_their_name_says_are_refused(string fault, string fileName, byte[] body)
    {
        await using var backend = await TestBackend.StartAsync();
        // The D format gives the 36-character form that the folder rule accepts, so the body is
        // the only thing wrong.
        var status = await MeasurementFiles.UploadAsync(backend, Guid.NewGuid().ToString("D"), fileName, body);
        Assert.True(status == HttpStatusCode.BadRequest, $"{fault}: {(int)status}");
        Assert.Equal(0, await backend.CountAsync<UploadFileRow>());
    }

    [Fact]
    public async Task Bodies_over_the_size_limit_are_413()
    {
        await using var backend = await TestBackend.StartAsync(settings: new() { ["Vastel:MaxPhotoBytes"] = "100000" });
        var folder = Guid.NewGuid().ToString("D");
        // One byte over the configured limit. The zeros are no PNG either, so 413 rather than 400
        // shows that size is judged before content.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await MeasurementFiles.UploadAsync(backend, folder, "0_0.png", new byte[100_001]));
        // Parameter files have a smaller limit of their own: this body is 59 + 5,000 = 5,059
        // bytes, far below the 100,000 set for photos.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await MeasurementFiles.UploadAsync(backend, folder, "0_0.csv", Encoding.UTF8.GetBytes(MeasurementFiles.Csv() + new string('\n', 5000))));

        // Without a length up front (chunked), the limit still holds while the body streams in.
        var streamed = new StreamContent(new MemoryStream(new byte[300_000]));
        using var response = await backend.PostAsync($"api/pifuuploadphoto?folderName={folder}&fileName=0_0.png", streamed);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task Uploads_beyond_the_per_client_rate_are_429()
    {
        await using var backend = await TestBackend.StartAsync(settings: new() { ["Vastel:UploadsPerMinute"] = "4" });
        var folder = Guid.NewGuid().ToString("D");
        var statuses = new List<HttpStatusCode>();
        // Sending the same file again is accepted, so a 429 here comes from the rate alone. The
        // calls run one after another, which makes the list order the order of arrival: four OK,
        // then two refusals.
        for (var i = 0; i < 6; i++)
        {
            statuses.Add(await MeasurementFiles.UploadAsync(backend, folder, "0_0.csv", Params));
        }

        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 4), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    [Theory]
    [InlineData(true)] // behind a trusted balancer each forwarded client has its own allowance
    [InlineData(false)] // without one, a made-up X-Forwarded-For buys no fresh allowance
    public async Task The_upload_rate_counts_forwarded_clients_only_behind_a_trusted_proxy(bool trusted)
    {
        var settings = new Dictionary<string, string?> { ["Vastel:UploadsPerMinute"] = "2" };
        if (trusted)
        {
            // The test client connects over loopback, so listing these addresses makes the client
            // itself the trusted proxy.
            settings["Vastel:TrustedProxies"] = "127.0.0.1, ::1";
        }

        await using var backend = await TestBackend.StartAsync(settings: settings);
        var folder = Guid.NewGuid().ToString("D");
        // A local function, since the header belongs to a single request and PostAsync has no
        // parameter for it.
        async Task<HttpStatusCode> FromAsync(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"api/pifuuploadparams?folderName={folder}&fileName=0_0.csv") { Content = new ByteArrayContent(Params) };
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", client);
            using var response = await backend.Client.SendAsync(request);
            return response.StatusCode;
        }

        // The three calls are awaited in turn. With an allowance of 2 the third is refused in both
        // modes, because the address is the same.
        var first = new[] { await FromAsync("203.0.113.5"), await FromAsync("203.0.113.5"), await FromAsync("203.0.113.5") };
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], first);
        // A new forwarded address has its own allowance only when the proxy is trusted; otherwise
        // it falls under the one already used up.
        Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await FromAsync("203.0.113.6"));
    }

    [Theory]
    [MemberData(nameof(Database.Available), MemberType = typeof(Database))]
    public async Task Six_files_queue_one_job_even_when_sent_twice_and_in_parallel(string database)
    {
        await using var backend = await TestBackend.StartAsync(database);
        var folder = Guid.NewGuid().ToString("D");
        string[] names = ["0_0.png", "0_1.png", "0_2.png", "0_0.csv", "0_1.csv", "0_2.csv"];

        foreach (var name in names[..5])
        {
            Assert.Equal(HttpStatusCode.OK, await MeasurementFiles.UploadAsync(backend, folder, name, name.EndsWith("png", StringComparison.Ordinal) ? Photo : Params));
        }

        // Five of the six files must not queue anything; the job waits for the full set.
        Assert.Equal(0, await backend.CountAsync<ReconstructionJobRow>());

        // The sixth file arrives eight times at once, then the whole set again (the app's retry pass).
        var last = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => MeasurementFiles.UploadAsync(backend, folder, "0_2.csv", Params)));
        Assert.All(last, s => Assert.Equal(HttpStatusCode.OK, s));
        // These photos have shades 0, 40 and 80 instead of 128, so the retry also replaces bytes
        // under known names and must still add neither a job nor a row.
        await MeasurementFiles.UploadAllAsync(backend, folder);

        var jobs = await backend.QueryAsync(db => db.ReconstructionJobs.AsNoTracking().ToListAsync());
        Assert.Equal(folder, Assert.Single(jobs).Folder);
        // One row per file name, although 5 + 8 + 6 = 19 uploads were accepted.
        Assert.Equal(6, await backend.CountAsync<UploadFileRow>());
    }

    [Theory]
    [MemberData(nameof(Database.Available), MemberType = typeof(Database))]
    public async Task The_model_download_is_404_until_the_reconstruction_wrote_it(string database)
    {
        // With an empty script each call succeeds and returns ModelOf(folder), so the expected
        // model bytes are known in advance.
        var reconstructor = new ScriptedReconstructor();
        await using var backend = await TestBackend.StartAsync(database, services: s => s.AddSingleton<IFootReconstructor>(reconstructor));
        var folder = Guid.NewGuid().ToString("D");
        using (var early = await MeasurementFiles.DownloadAsync(backend, folder))
        {
            Assert.Equal(HttpStatusCode.NotFound, early.StatusCode);
        }

        await MeasurementFiles.UploadAllAsync(backend, folder);
        using var model = await WaitForModelAsync(backend, folder);
        Assert.Equal(ScriptedReconstructor.ModelOf(folder), await model.Content.ReadAsByteArrayAsync());

        // The reconstructor got the three photos as uploaded and the rotations of their CSV files.
        var call = Assert.Single(reconstructor.Calls);
        Assert.Equal([0, 1, 2], call.Photos.Select(p => p.Index).ToArray());
        // UploadAllAsync gives photo 1 the shade 1 * 40 = 40; a swapped photo would carry 0 or 80
        // and fail here.
        Assert.Equal(TestPng.Make(512, 512, 40), call.Photos[1].Png);
        // The values keep the row order of the CSV, with -0.5 at m12 and 0.5 at m21. The opposite
        // signs make a transposed matrix fail.
        Assert.Equal([1f, 0, 0, 0, 1, -0.5f, 0, 0.5f, 1], call.Photos[2].Rotation.ToArray());
    }

    [Fact]
    public async Task Uploads_that_give_no_foot_fail_the_job_with_its_reason_and_the_download_stays_404()
    {
        // The service's own photo reconstruction runs when no other is given; the test files (plain pictures, a
        // matrix that is no rotation) give no foot, and the job says why instead of retrying.
        await using var backend = await TestBackend.StartAsync();
        var folder = Guid.NewGuid().ToString("D");
        await MeasurementFiles.UploadAllAsync(backend, folder);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The job must exist as soon as the sixth upload is answered, or SingleAsync throws; only
        // its state may lag behind.
        var job = await backend.QueryAsync(db => db.ReconstructionJobs.SingleAsync());
        // Ends on failure or after 30 seconds; on a timeout the assertion below reports the state
        // the job was left in.
        while (job.State != JobState.Failed && DateTime.UtcNow < deadline)
        {
            await Task.Delay(200);
            job = await backend.QueryAsync(db => db.ReconstructionJobs.SingleAsync());
        }

        Assert.Equal(JobState.Failed, job.State);
        // All three files hold the same matrix, whose second row (0, 1, -0.5) has length of about
        // 1.118 instead of 1, and the reason names the first file.
        Assert.Contains("camera file 0", job.Error!, StringComparison.OrdinalIgnoreCase);
        using var response = await MeasurementFiles.DownloadAsync(backend, folder);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("not-a-guid")]
    [InlineData("../2f1b7c8e-0d5a-4c3e-9b1f-6a7d8e9f0a1b")]
    public async Task A_download_for_a_malformed_folder_is_400(string folder)
    {
        await using var backend = await TestBackend.StartAsync();
        using var response = await MeasurementFiles.DownloadAsync(backend, folder);
        // A malformed name gives 400, unlike the 404 for a well-formed folder that has no model
        // yet.
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// Downloads about every 100 ms until the model is there or the time is up. The caller owns the
    /// returned response and must dispose it.
    /// </summary>
    internal static async Task<HttpResponseMessage> WaitForModelAsync(TestBackend backend, string folder, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var response = await MeasurementFiles.DownloadAsync(backend, folder);
            // The clock is read after the download, so at least one attempt is made even when
            // seconds is 0.
            if (response.StatusCode == HttpStatusCode.OK || DateTime.UtcNow > deadline)
            {
                // On a timeout this fails with the last status, for example NotFound, so the
                // return below is reached only with a model.
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                return response;
            }

            response.Dispose();
            await Task.Delay(100);
        }
    }
}
