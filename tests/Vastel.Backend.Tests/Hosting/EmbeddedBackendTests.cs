using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using Vastel.Backend.Certificates;
using Vastel.Backend.Tests.Support;

namespace Vastel.Backend.Tests.Hosting;

/// <summary>The service the app starts in its own process: its authority, its demo catalogue, and what happens when the port is taken.</summary>
public sealed class EmbeddedBackendTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-embedded-").FullName;
    private readonly int port = FreePort.Next();

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task It_serves_the_demo_catalogue_over_a_certificate_that_only_its_authority_vouches_for()
    {
        using var bundle = new BundleFixture();
        await using var backend = await EmbeddedBackend.StartAsync(Options(bundle.Root), CancellationToken.None);
        Assert.False(backend.IsShared);
        Assert.Equal($"https://127.0.0.1:{port}/", backend.BaseAddress.AbsoluteUri);
        Assert.False(backend.Authority.HasPrivateKey);

        using var trusting = new HttpClient(AuthorityTrust.CreateHandler(backend.Authority));
        using var catalogue = await trusting.PostAsync(new Uri(backend.BaseAddress, "api/getshoecommonzip?store=MAIN"), null);
        Assert.Equal(HttpStatusCode.OK, catalogue.StatusCode);
        await using (var gzip = new GZipStream(await catalogue.Content.ReadAsStreamAsync(), CompressionMode.Decompress))
        using (var reader = new StreamReader(gzip))
        {
            Assert.Contains("\"Runner\"", await reader.ReadToEndAsync(), StringComparison.Ordinal);
        }

        // The server certificate names localhost too, so host-name validation passes there as well.
        using var byName = await trusting.GetAsync($"https://localhost:{port}/health");
        Assert.Equal(HttpStatusCode.OK, byName.StatusCode);

        // A client that does not add the authority refuses the connection.
        using var plain = new HttpClient();
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetAsync(new Uri(backend.BaseAddress, "health")));
        Assert.IsType<AuthenticationException>(refused.InnerException);
    }

    [Fact]
    public async Task A_second_start_on_the_port_of_a_running_instance_of_the_same_folder_shares_it()
    {
        await using var first = await EmbeddedBackend.StartAsync(Options(), CancellationToken.None);
        var second = await EmbeddedBackend.StartAsync(Options(), CancellationToken.None);
        Assert.True(second.IsShared);
        Assert.Equal(first.Authority.Thumbprint, second.Authority.Thumbprint);
        await second.DisposeAsync();

        // Letting go of the shared handle leaves the running instance alone.
        using var client = new HttpClient(AuthorityTrust.CreateHandler(first.Authority));
        using var health = await client.GetAsync(new Uri(first.BaseAddress, "health"));
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public async Task A_port_held_by_another_program_gives_a_clear_error()
    {
        using var squatter = new TcpListener(IPAddress.Loopback, port);
        squatter.Start();
        var error = await Assert.ThrowsAsync<EmbeddedBackendException>(() => EmbeddedBackend.StartAsync(Options(), CancellationToken.None));
        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message, StringComparison.Ordinal);
        Assert.Contains("another program", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_port_held_by_an_instance_of_another_data_folder_is_not_taken_for_ours()
    {
        var otherFolder = Directory.CreateTempSubdirectory("vastel-embedded-other-").FullName;
        try
        {
            await using var other = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions { DataFolder = otherFolder, Port = port }, CancellationToken.None);
            await Assert.ThrowsAsync<EmbeddedBackendException>(() => EmbeddedBackend.StartAsync(Options(), CancellationToken.None));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(otherFolder, recursive: true);
        }
    }

    [Fact]
    public async Task The_authority_is_made_once_and_kept_across_starts()
    {
        string thumbprint;
        await using (var first = await EmbeddedBackend.StartAsync(Options(), CancellationToken.None))
        {
            thumbprint = first.Authority.Thumbprint;
        }

        await using var second = await EmbeddedBackend.StartAsync(Options(), CancellationToken.None);
        Assert.Equal(thumbprint, second.Authority.Thumbprint);
        Assert.False(second.IsShared);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "authority", "authority.pfx")));
        }
    }

    private EmbeddedBackendOptions Options(string? bundle = null) => new() { DataFolder = folder, Port = port, DemoBundleFolder = bundle };
}
