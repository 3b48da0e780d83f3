using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Vastel.Backend.Catalogue;
using Vastel.Backend.Hosting;

namespace Vastel.Benchmarks;

/// <summary>The service side of "load", run in a process of its own: the real host on a loopback port until its input closes.</summary>
public sealed class LoadServeCommand : IBenchCommand
{
    public const string ReadyLine = "load-serve ready";

    public string Name => "load-serve";

    public string Summary => "(started by 'load') the backend on loopback with a catalogue bundle";

    public int Run(string[] args)
    {
        var data = args[Array.IndexOf(args, "--data") + 1];
        var port = int.Parse(args[Array.IndexOf(args, "--port") + 1], CultureInfo.InvariantCulture);
        var bundle = args[Array.IndexOf(args, "--bundle") + 1];
        var db = Array.IndexOf(args, "--db") is var i and >= 0 ? args[i + 1] : null;
        return Serve(data, port, bundle, db).GetAwaiter().GetResult();
    }

    private static async Task<int> Serve(string data, int port, string bundle, string? db)
    {
        var app = BackendHost.Build([], new Dictionary<string, string?>
        {
            ["urls"] = string.Create(CultureInfo.InvariantCulture, $"https://127.0.0.1:{port}"),
            ["Vastel:DataDir"] = data,
            ["Vastel:Database"] = db,
            ["Vastel:StandIns"] = "true",
            ["Logging:LogLevel:Default"] = "Warning",
        });
        await BackendHost.MigrateAsync(app.Services, CancellationToken.None);
        await using (var scope = app.Services.CreateAsyncScope())
        {
            await scope.ServiceProvider.GetRequiredService<BundleImporter>().ImportAsync(bundle, CancellationToken.None);
        }

        await app.StartAsync();
        Console.WriteLine(ReadyLine);

        // The parent closes our input when the run is over (or dies, which closes it too).
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
        await app.DisposeAsync();
        return 0;
    }
}
