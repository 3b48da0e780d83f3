using Vastel.CatalogTool.Demo;

namespace Vastel.CatalogTool.Tests.Demo;

public sealed class GenerateDemoCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-demo-cmd-").FullName;

    [Fact]
    public void A_folder_with_other_files_is_refused_and_left_as_it_was()
    {
        var keep = Path.Combine(folder, "notes.txt");
        File.WriteAllText(keep, "mine");
        Assert.Equal(1, GenerateDemoCommand.Run(["--out", folder]));
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.Equal("mine", File.ReadAllText(keep));
    }

    [Theory]
    [InlineData]                                  // no folder at all
    [InlineData("--seed", "3")]                   // a seed but still no folder
    [InlineData("--out")]                         // a flag without its value
    [InlineData("--out", "x", "--seed", "many")]  // a seed that is not a number must not fall back to the default
    [InlineData("--out", "x", "--colour", "red")] // an unknown option must not be ignored
    public void Bad_arguments_are_a_usage_error_that_writes_nothing(params string[] args)
    {
        var resolved = args.Select(a => a == "x" ? Path.Combine(folder, "bundle") : a).ToArray();
        Assert.Equal(2, GenerateDemoCommand.Run(resolved));
        Assert.False(Directory.Exists(Path.Combine(folder, "bundle")));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
