using Vastel.Training.Commands;

namespace Vastel.Training.Tests;

public class CommandLineTests
{
    // Each of these once ended in an unhandled exception and a stack trace, or, for an unknown network to evaluate,
    // in an empty set of figures and exit code 0.
    [Theory]
    [InlineData("dataset")]
    [InlineData("dataset --net foo --out OUT")]
    [InlineData("dataset --net footpose --count many --out OUT")]
    [InlineData("evaluate --network foo")]
    [InlineData("evaluate --network footpose --seed 1x")]
    [InlineData("train --net foo")]
    [InlineData("check --net footpose stray")]
    [InlineData("frob")]
    public async Task A_command_line_it_cannot_run_exits_with_the_usage_code(string line)
    {
        var directory = Directory.CreateTempSubdirectory();
        try
        {
            var output = Path.Combine(directory.FullName, "out");
            Assert.Equal(2, await CommandLine.RunAsync([.. line.Split(' ').Select(a => a == "OUT" ? output : a)]));

            // Nothing is written for a line that is refused, not even its output folder.
            Assert.False(Directory.Exists(output));
        }
        finally
        {
            directory.Delete(true);
        }
    }

    [Fact]
    public void Options_read_values_flags_and_defaults()
    {
        var options = Options.Parse(["--count", "12", "--all", "--out", "x"]);
        Assert.Equal(12, options.Int("count", 1));
        Assert.Equal(7, options.Int("seed", 7));
        Assert.True(options.Has("all"));
        Assert.Equal("x", options.Require("out"));
        Assert.Throws<UsageException>(() => options.Require("net"));
    }
}
