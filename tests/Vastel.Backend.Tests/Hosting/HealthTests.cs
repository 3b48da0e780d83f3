using System.Net;
using System.Text.Json;
using Vastel.Backend.Tests.Support;

namespace Vastel.Backend.Tests.Hosting;

public sealed class HealthTests
{
    [Fact]
    public async Task Health_is_200_while_database_and_file_store_answer_and_503_when_the_store_is_gone()
    {
        await using var backend = await TestBackend.StartAsync();
        using (var healthy = await backend.Client.GetAsync("health"))
        {
            Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);
            Assert.Equal("vastel-backend", JsonDocument.Parse(await healthy.Content.ReadAsStringAsync()).RootElement.GetProperty("service").GetString());
        }

        // The store's folder replaced by a plain file: nothing can be written there any more.
        var files = Path.Combine(backend.DataDir, "files");
        Directory.Delete(files, recursive: true);
        await File.WriteAllTextAsync(files, "not a folder");

        using var failing = await backend.Client.GetAsync("health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, failing.StatusCode);
        var body = JsonDocument.Parse(await failing.Content.ReadAsStringAsync()).RootElement;
        Assert.True(body.GetProperty("database").GetBoolean());
        Assert.False(body.GetProperty("files").GetBoolean());
    }
}
