/*
 * Chooses between two commands by the first argument and returns the process exit code: 0 for
 * success, 1 for a failed import, 2 for a missing bundle folder. Both commands build the host and
 * migrate the database before their own work, so neither meets an outdated schema. Only the
 * service path runs the host; the import just borrows its service container.
 */
using System.Globalization;
using Vastel.Backend.Catalogue;

namespace Vastel.Backend.Hosting;

/// <summary>The standalone commands: run the service, or import a catalogue bundle into its database and file store.</summary>
internal static class BackendProgram
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length >= 1 && args[0] == "import")
        {
            if (args.Length < 2)
            {
                await Console.Error.WriteLineAsync("usage: import <bundle folder> [--data <folder>] [--db <connection string> --files <folder>]").ConfigureAwait(false);
                return 2;
            }

            return await ImportAsync(args[1], args[2..]).ConfigureAwait(false);
        }

        var app = BackendHost.Build(args);
        await BackendHost.MigrateAsync(app.Services, CancellationToken.None).ConfigureAwait(false);
        await app.RunAsync().ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> ImportAsync(string bundle, string[] rest)
    {
        // The worker is switched off through configuration, and the host is built but not started,
        // so nothing listens during an import.
        var app = BackendHost.Build(rest, new Dictionary<string, string?> { ["Vastel:RunWorker"] = "false" });
        await BackendHost.MigrateAsync(app.Services, CancellationToken.None).ConfigureAwait(false);
        await using var scope = app.Services.CreateAsyncScope();
        // Migration runs outside this block, so its exceptions propagate instead of becoming exit
        // code 1.
        try
        {
            var summary = await scope.ServiceProvider.GetRequiredService<BundleImporter>().ImportAsync(bundle, CancellationToken.None).ConfigureAwait(false);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Imported {summary.Models} models in {summary.Stores} stores ({summary.Files} files, {summary.PromoHeaders} promotion companies)."));
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync($"Import failed: {e.Message}").ConfigureAwait(false);
            return 1;
        }
    }
}
