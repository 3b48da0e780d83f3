/*
 * Runs the import command in-process and then starts a backend on the same data folder to see what
 * the command left there. Exit code 0 stands for a loaded bundle and 1 for a refused one. The
 * refusal test imports a good bundle first, so that there is earlier content which must survive.
 */
using Microsoft.EntityFrameworkCore;
using Vastel.Backend.Hosting;
using Vastel.Backend.Tests.Support;

namespace Vastel.Backend.Tests.Catalogue;

/// <summary>The standalone "import" command: a good bundle goes in whole, a bundle with a bad reference changes nothing.</summary>
public sealed class BundleImportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case imports into its own empty
    /// folder.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("vastel-import-").FullName;

    public void Dispose()
    {
        // Pooled connections can keep the SQLite file open, which on Windows would make the delete
        // below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public async Task The_import_command_loads_a_bundle_into_the_data_folder()
    {
        using var bundle = new BundleFixture();
        Assert.Equal(0, await BackendProgram.RunAsync(["import", bundle.Root, "--data", data]));

        await using var backend = await TestBackend.StartAsync(reuse: new TestBackend.Place(Database.Sqlite, data, null), adopt: false);
        Assert.Equal(3, await backend.CountAsync<Infrastructure.Entities.ShoeModelRow>());
        Assert.Equal(1, await backend.CountAsync<Infrastructure.Entities.DescriptionRow>());
        Assert.Equal(2, await backend.CountAsync<Infrastructure.Entities.PhotoRow>());
        // The bundle's relative path is kept below files/catalogue, which is why "files" appears
        // twice.
        Assert.True(File.Exists(Path.Combine(data, "files", "catalogue", "files", "MAIN", "7", "left.bobj")));
    }

    [Theory]
    [InlineData("../outside.bobj")] // climbs out of the bundle
    [InlineData("/etc/hostname")] // absolute
    [InlineData("files\\MAIN\\7\\left.bobj")] // backslashes
    [InlineData("files/MAIN/7/missing.bobj")] // names no file
    public async Task A_bundle_with_a_bad_file_reference_is_refused_whole(string badPath)
    {
        using var good = new BundleFixture();
        Assert.Equal(0, await BackendProgram.RunAsync(["import", good.Root, "--data", data]));

        // The new name is on another model than the broken path, so an import that stopped halfway
        // could show up as a renamed model.
        using var bad = new BundleFixture(mainName: "Replaced");
        bad.WriteOutside("outside.bobj", "outside");
        var catalog = Path.Combine(bad.Root, "catalog.json");
        // The path is pasted into JSON text, so each backslash is doubled to keep the file
        // parseable and let the path itself be judged.
        File.WriteAllText(catalog, File.ReadAllText(catalog).Replace("files/MAIN/9/left.bobj", badPath.Replace("\\", "\\\\", StringComparison.Ordinal), StringComparison.Ordinal));
        Assert.Equal(1, await BackendProgram.RunAsync(["import", bad.Root, "--data", data]));

        await using var backend = await TestBackend.StartAsync(reuse: new TestBackend.Place(Database.Sqlite, data, null), adopt: false);
        var names = await backend.QueryAsync(db => db.ShoeModels.Select(m => m.Name).ToListAsync());
        Assert.Contains("Runner", names);
        Assert.DoesNotContain("Replaced", names);
        // This is where ../outside.bobj would land if it were resolved against files/catalogue.
        Assert.False(File.Exists(Path.Combine(data, "files", "outside.bobj")));
    }
}
