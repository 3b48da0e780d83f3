/*
 * Puts load on the backend from many clients at once and checks that no acknowledged save went
 * missing. RunAsync writes a bundle, starts this same program again as "load-serve", waits for its
 * ready line, then signs up one account per client and warms up before the clock starts. The
 * client tasks share one HttpClient, the two LoadStats and the request counter, while each keeps
 * its own token and save count. The server lives until its standard input is closed, which the
 * finally block does whatever happened before.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Vastel.Backend.Certificates;

namespace Vastel.Benchmarks;

/// <summary>
/// A bounded load run against the real backend in a second process on loopback: N clients, each signed in with
/// its own account, download the gzip catalogue and now and then save a foot record; afterwards every client
/// reads its records back and the saved count must match. Bounded by time and by a request cap.
/// </summary>
public sealed class LoadCommand : IBenchCommand
{
    /// <summary>
    /// Nine downloads, then one save: a client saves at k = 9, 19, 29 and so on.
    /// </summary>
    private const int SaveEvery = 10;

    public string Name => "load";

    public string Summary => "backend load: catalogue downloads and foot saves from N clients (--clients 64 --seconds 20 [--db <postgres>])";

    /// <summary>
    /// Returns 2 for options out of range, 1 when a request failed or a record count differed, and
    /// 0 otherwise, so a script can rely on the exit code.
    /// </summary>
    public int Run(string[] args)
    {
        var clients = Option(args, "--clients", 64);
        var seconds = Option(args, "--seconds", 20);
        var cap = Option(args, "--max-requests", 5_000_000);
        if (clients is < 1 or > 1024 || seconds is < 1 or > 600)
        {
            Console.Error.WriteLine("load: --clients 1..1024, --seconds 1..600");
            return 2;
        }

        // A "--db" with nothing after it counts as absent, and the run then uses SQLite.
        var db = Array.IndexOf(args, "--db") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        return RunAsync(clients, seconds, cap, db).GetAwaiter().GetResult();
    }

    /// <param name="db">A PostgreSQL connection string (an empty database); SQLite in a temporary folder when null.</param>
    private static async Task<int> RunAsync(int clients, int seconds, int cap, string? db)
    {
        // This folder holds both the bundle and the server's data, so one delete at the end
        // removes all of it.
        var work = Directory.CreateTempSubdirectory("vastel-load-").FullName;
        var bundle = Path.Combine(work, "bundle");
        LoadBundle.Write(bundle, 32);
        var port = FreeLoopbackPort();
        using var server = StartServer(work, port, bundle, db);
        try
        {
            // The authority certificate is read from the server's own data folder, so this has to
            // wait until the server reports that it is up.
            await WaitReadyAsync(server, TimeSpan.FromSeconds(60));
            using var authority = X509CertificateLoader.LoadCertificateFromFile(Path.Combine(work, "data", "authority", "authority.crt"));
            var handler = AuthorityTrust.CreateHandler(authority);
            // One connection per client, so that requests don't queue inside HttpClient and add
            // that wait to the measured latency.
            handler.MaxConnectionsPerServer = clients;
            using var http = new HttpClient(handler) { BaseAddress = new Uri(string.Create(CultureInfo.InvariantCulture, $"https://127.0.0.1:{port}/")) };

            var tokens = new string[clients];
            // Accounts are made one after another, before the stopwatch starts, so sign-up has no
            // part in the results.
            for (var i = 0; i < clients; i++)
            {
                tokens[i] = await SignUpAsync(http, string.Create(CultureInfo.InvariantCulture, $"load{i}@example.org"));
            }

            // Warm-up: connections, JIT and the catalogue build, outside the measured time.
            foreach (var warm in await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => http.PostAsync("api/getshoecommonzip?store=MAIN", null))))
            {
                warm.Dispose();
            }

            var catalogue = new LoadStats("catalogue download");
            var saves = new LoadStats("foot save");
            // Slot c is written by client c's task alone and read after all tasks have ended, so
            // it needs no lock.
            var saved = new int[clients];
            var issued = 0;
            var stop = Stopwatch.StartNew();
            var deadline = TimeSpan.FromSeconds(seconds);
            // Each client waits for its answer before sending again, so there are never more
            // requests in flight than clients. The deadline is checked between requests: those
            // under way still finish, and the elapsed time used for the rates includes them.
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                // The counter is raised before the test, so the clients together never send more
                // than cap requests. With a cap of 100, the client that draws 101 stops without
                // sending.
                for (var k = 0; stop.Elapsed < deadline && Interlocked.Increment(ref issued) <= cap; k++)
                {
                    var save = k % SaveEvery == SaveEvery - 1;
                    var started = Stopwatch.GetTimestamp();
                    var ok = false;
                    try
                    {
                        using var request = new HttpRequestMessage(HttpMethod.Post, save ? "api/savefootdata" : "api/getshoecommonzip?store=MAIN");
                        if (save)
                        {
                            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + tokens[c]);
                            request.Content = new StringContent(FootJson(k), Encoding.UTF8, "application/json");
                        }

                        using var response = await http.SendAsync(request);
                        // The body is read to its end inside the timed span, so a download's
                        // latency covers the whole transfer and not just the headers.
                        var body = await response.Content.ReadAsByteArrayAsync();
                        // A download must also bring more than 100 bytes, so an empty answer with
                        // status 200 counts as an error; for a save the status is enough.
                        ok = response.StatusCode == HttpStatusCode.OK && (save || body.Length > 100);
                        if (ok && save)
                        {
                            saved[c]++;
                        }
                    }
                    catch (HttpRequestException)
                    {
                        ok = false;
                    }

                    (save ? saves : catalogue).Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds, ok);
                }
            })));
            var elapsed = stop.Elapsed.TotalSeconds;

            // Every save that was answered 200 must be there when each client reads its records back.
            var lost = 0;
            // This works because every account is new and has no records but those of this run,
            // which is also why a database passed with --db must start empty.
            for (var c = 0; c < clients; c++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "api/getmodelsinfo");
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + tokens[c]);
                using var response = await http.SendAsync(request);
                var rows = (await response.Content.ReadFromJsonAsync<List<Dictionary<string, object>>>())!.Count;
                // The absolute difference counts surplus rows as well as missing ones: 4 saves
                // give 1 with 3 rows and 1 with 5.
                lost += Math.Abs(rows - saved[c]);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load: {clients} clients for {elapsed:F1} s against a second process on loopback (HTTPS, {(db is null ? "SQLite" : "PostgreSQL")})"));
            Console.WriteLine(catalogue.Report(elapsed));
            Console.WriteLine(saves.Report(elapsed));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"foot records: {saved.Sum()} saved, {saved.Sum() - lost} read back, {lost} lost"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"clients\": {clients}, \"seconds\": {elapsed:F2}, {catalogue.Json(elapsed)}, {saves.Json(elapsed)}, \"records_saved\": {saved.Sum()}, \"records_lost\": {lost}}}"));
            return catalogue.Errors + saves.Errors + lost == 0 ? 0 : 1;
        }
        finally
        {
            // Closing the input is the signal to stop. The server gets 15 seconds to shut down in
            // order before it is killed, and the folder is deleted after that because the server
            // keeps its files there.
            server.StandardInput.Close();
            if (!server.WaitForExit(15_000))
            {
                server.Kill(entireProcessTree: true);
            }

            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Input and output are redirected because they carry the whole protocol between the two
    /// processes: the ready line comes out, and the end of input asks for the stop. Redirection
    /// requires UseShellExecute to be off.
    /// </summary>
    private static Process StartServer(string work, int port, string bundle, string? db)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };

        // Run as "dotnet Vastel.Benchmarks.dll" or as the apphost, whichever started us.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            // The dotnet host takes the assembly to run as its first argument, so this must be
            // added before the command name.
            info.ArgumentList.Add(typeof(LoadCommand).Assembly.Location);
        }

        foreach (var a in new[] { "load-serve", "--data", Path.Combine(work, "data"), "--port", port.ToString(CultureInfo.InvariantCulture), "--bundle", bundle })
        {
            info.ArgumentList.Add(a);
        }

        if (db is not null)
        {
            info.ArgumentList.Add("--db");
            info.ArgumentList.Add(db);
        }

        return Process.Start(info)!;
    }

    /// <summary>
    /// Skips other output until the ready line. The end of output means that the child has gone,
    /// which throws at once; a child that stays silent ends in a cancellation when the timeout runs
    /// out.
    /// </summary>
    private static async Task WaitReadyAsync(Process server, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        while (await server.StandardOutput.ReadLineAsync(cts.Token) is { } line)
        {
            if (line == LoadServeCommand.ReadyLine)
            {
                return;
            }
        }

        throw new InvalidOperationException("The load server ended before it was ready.");
    }

    /// <summary>
    /// Signing in takes three calls in this order: get an identity token, register the account with
    /// it, then exchange the same token for the bearer token that the API calls carry. A failed
    /// registration or exchange throws and ends the run before anything is measured.
    /// </summary>
    private static async Task<string> SignUpAsync(HttpClient http, string email)
    {
        using var signed = await http.PostAsJsonAsync("idp/google/token", new { email, given_name = "Load", family_name = "Client" });
        var idToken = (await signed.Content.ReadFromJsonAsync<Dictionary<string, string>>())!["id_token"];
        var registration = $$"""
            {"user": {"Id": 0, "Password": "p4ssw0rd", "Email": "{{email}}", "EmailApr": false, "First": "Load", "Last": "Client", "Sex": "M",
                      "Country": "DE", "Lang": "de", "Email_Notif": false, "Push_Notif": false, "Reset_Code": 0},
             "extToken": "{{idToken}}", "tokenType": 1}
            """;
        using (var registered = await http.PostAsync("api/registration", new StringContent(registration, Encoding.UTF8, "application/json")))
        {
            registered.EnsureSuccessStatusCode();
        }

        // The token travels in the query string, so it is escaped to keep its characters from
        // being read as separators.
        using var exchange = await http.PostAsync($"api/exttoken?extToken={Uri.EscapeDataString(idToken)}&tokenType=Gmail", null);
        exchange.EnsureSuccessStatusCode();
        return (await exchange.Content.ReadFromJsonAsync<string>())!;
    }

    /// <summary>
    /// Record k = 9 is an "R" foot of length 249.5. Lengths repeat every 50 values of k, while the
    /// new GUID keeps each path unique.
    /// </summary>
    private static string FootJson(int k) => string.Create(CultureInfo.InvariantCulture, $$"""
        {"Id": 0, "Lr": "{{(k % 2 == 0 ? "L" : "R")}}", "Num": 0, "Path": "{{Guid.NewGuid()}}", "Status": null, "Error": null, "Application": "load",
         "Length": {{240 + (k % 50)}}.5, "Width": 98.25, "Beam": 240, "Arches": 245, "Heal": 330, "Shin": 250}
        """);

    /// <summary>
    /// Port 0 makes the system choose a free port. The listener closes on return, since the server
    /// process has to bind the same port itself.
    /// </summary>
    private static int FreeLoopbackPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Falls back when the option is missing, has no value after it or isn't a whole number, so
    /// "--clients abc" means 64; range checks are left to the caller.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
