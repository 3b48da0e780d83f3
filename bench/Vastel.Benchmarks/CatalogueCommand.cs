/*
 * Measures one synthetic store in three ways, all from the same models. Run serializes and gzips
 * them once; those bytes feed both the decode timing and a small HTTPS server that the real client
 * downloads from, so the difference between the two medians is roughly the transfer and polling.
 * ScrollList then hands the model objects straight to the card list of a running app. The client
 * is steered through static settings (trusted roots, base address, data folder), which have to be
 * set before the code that reads them runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel.Benchmarks;

/// <summary>
/// A 1,000-model store: its download and decode over real HTTPS on loopback, the decode alone, and the frame
/// cost of the card list while it scrolls through it in the real window.
/// </summary>
public sealed class CatalogueCommand : IBenchCommand
{
    public string Name => "catalogue";

    public string Summary => "1,000-model store: download+decode over HTTPS, decode alone, list frame cost while scrolling";

    public int Run(string[] args)
    {
        var models = MakeStore(1000);
        var json = CatalogJson.Serialize(models);
        var gz = Gzip(json);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"store: 1000 models, {json.Length / 1024} KiB JSON, {gz.Length / 1024} KiB gzip"));

        // Unzipping happens inside the timed action, so this median covers both halves of the
        // decode, and the download median below contains the same work.
        var decode = Time(20, () => _ = CatalogJson.Deserialize<ShoeCommon[]>(ShoeServices.Unzip(gz)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"decode (gunzip + JSON): median {decode:F1} ms"));

        var download = DownloadOverHttps(gz);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"GetShoeInfo over HTTPS on loopback (download + decode, routine polled each frame): median {download:F1} ms"));

        ScrollList(models);
        return 0;
    }

    /// <summary>
    /// The fixed seed makes prices and delivery times equal from run to run, so timings stay
    /// comparable. Each model has 4 products of 6 sizes (36 to 41), which makes 24,000 sizes for
    /// 1000 models. Product ids are the model id times ten plus 0 to 3, so model 17 owns 170 to 173
    /// and no two models share one.
    /// </summary>
    private static ShoeCommon[] MakeStore(int count)
    {
        var random = new Random(5);
        string[] collections = ["sneakers", "boots", "sandals", "loafers", "heels", "kids"];
        return Enumerable.Range(1, count).Select(i => new ShoeCommon
        {
            id_store = "MAIN",
            id = i,
            name = "Model " + i.ToString(CultureInfo.InvariantCulture),
            collection = collections[i % collections.Length],
            sex = "u",
            color = "w",
            material = "l",
            clasp = "l",
            height = "l",
            shoePaths = [new ShoePaths { id_store = "MAIN", id = i, pathLeft = $"https://127.0.0.1/files/{i}/left.bobj", pathSnapshot = $"https://127.0.0.1/files/{i}/s.png" }],
            Product = Enumerable.Range(0, 4).Select(p => new Product
            {
                id_store = "MAIN",
                id = i * 10 + p,
                link = "https://shop.example/" + i.ToString(CultureInfo.InvariantCulture),
                country = "DE",
                delivery = random.Next(1, 20),
                Sku = Enumerable.Range(36, 6).Select(s => new Sku { size = s.ToString(CultureInfo.InvariantCulture), price = random.Next(30, 300), price_wodisc = 320, currency = "EUR", vendor = "Shop" }).ToList(),
            }).ToList(),
        }).ToArray();
    }

    private static double DownloadOverHttps(byte[] gz)
    {
        var (authority, leaf) = Certificates();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose; the real address can be read from app.Urls only once the
        // server has started.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(leaf)));
        var app = builder.Build();
        app.MapPost("/api/getshoecommonzip", () => Results.Bytes(gz, "application/gzip"));
        app.StartAsync().GetAwaiter().GetResult();
        try
        {
            // The server's certificate comes from an authority made for this run, so the client
            // has to be told to accept it before the first request.
            Vastel.Engine.WebRequest.TrustedRoots = [authority];
            ShoeServices.BaseUrl = app.Urls.First();
            return Time(20, () =>
            {
                var routine = ShoeServices.GetShoeInfo("MAIN");
                // Drives the coroutine by hand as a frame loop would, one step per pass, until it
                // yields its result or ends. Sleep(0) gives up the time slice between steps
                // without adding a fixed delay to the measurement.
                while (routine.MoveNext() && routine.Current is not ShoeInfoResult)
                {
                    Thread.Sleep(0);
                }

                // A failed, short or missing result stops the benchmark, so a quick error can't be
                // timed as a quick download.
                if (routine.Current is not ShoeInfoResult { ok: true, shoeCommon.Length: 1000 })
                {
                    throw new InvalidOperationException("the store did not arrive whole");
                }
            });
        }
        finally
        {
            app.StopAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Without a display this step is skipped with a message and the command still succeeds,
    /// keeping the two figures already printed.
    /// </summary>
    private static void ScrollList(ShoeCommon[] models)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("list frame cost: skipped (needs a display; run under Xvfb)");
            return;
        }

        DataFolder.Path = Directory.CreateTempSubdirectory("vastel-bench-list").FullName;
        using var app = VastelAppFactory.Create(["--backend", "https://127.0.0.1:9"]);
        // A few frames run before the menu and its catalogue dialog are fetched, since both are
        // used below as already created.
        app.RunFrames(10);
        var menu = (MainMenu)app.Main.Menu!;
        var list = menu.catalogDlg!;
        var started = Stopwatch.StartNew();
        // Init is timed apart from the scrolling, and the 30 frames after it let the new list
        // settle before sampling starts.
        list.Init(models.ToList());
        var build = started.Elapsed.TotalMilliseconds;
        app.RunFrames(30);
        var samples = new List<double>();
        // The offset climbs 240 a frame and then returns: frame 149 is at 35760, frame 150 at the
        // top value of 36000, frame 299 at 240 and frame 300 at 0 again. The 600 frames make two
        // full round trips.
        for (var i = 0; i < 600; i++)
        {
            // Half a screen per frame, down and back: cards come and go past the loading margin all the time.
            var y = (i % 300 < 150 ? i % 150 : 150 - i % 150) * 240f;
            list.scrollView!.Offset = new Vector2(0f, y);
            app.RunFrames(1);
            samples.Add(app.Host.LastFrameCpuSeconds * 1000.0);
        }

        // The fixed indexes below rely on exactly 600 sorted samples: 300 is the upper of the two
        // middle ones, and 594 leaves five slower frames above it.
        samples.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"card list of 1000 models: built in {build:F0} ms; frame while scrolling median {samples[300]:F2} ms, p99 {samples[594]:F2} ms"));
    }

    private static double Time(int runs, Action action) => BenchTiming.MedianMs(action, runs, warmups: 1);

    private static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        // The inner block closes the gzip stream before the bytes are taken, because its last data
        // and trailer are written on closing; reading earlier would give a truncated archive.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }

        return output.ToArray();
    }

    /// <summary>
    /// Makes a throwaway authority and a server certificate signed by it. Both use the same two-day
    /// window around now, so the leaf never outlives its issuer.
    /// </summary>
    private static (X509Certificate2 Authority, X509Certificate2 Leaf) Certificates()
    {
        using var caKey = RSA.Create(2048);
        var caRequest = new CertificateRequest("CN=Bench Authority", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        var now = DateTimeOffset.UtcNow;
        using var ca = caRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(1));
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // The client connects by IP address, and host name checking needs that address among the
        // alternative names.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var signed = request.Create(ca, now.AddDays(-1), now.AddDays(1), RandomNumberGenerator.GetBytes(8));
        using var withKey = signed.CopyWithPrivateKey(key);
        // The authority is exported without its private key, while the leaf goes through PKCS#12
        // to keep its key. Both results are fresh objects, so disposing the locals on return
        // doesn't touch them.
        return (X509CertificateLoader.LoadCertificate(ca.Export(X509ContentType.Cert)), X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null));
    }
}
