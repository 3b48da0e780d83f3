using System.Globalization;

namespace Vastel.Training.Commands;

/// <summary>A command line the tool cannot run: said to the user with the usage, not as a crash.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Parsed "--name value" and "--flag" arguments.</summary>
public sealed class Options
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public static Options Parse(IEnumerable<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new Options();
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new UsageException($"unexpected argument '{list[i]}'");
            }

            var key = list[i][2..];
            if (i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                options.values[key] = list[++i];
            }
            else
            {
                options.values[key] = "true";
            }
        }

        return options;
    }

    public bool Has(string key) => values.ContainsKey(key);

    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;

    public string Require(string key) => Get(key) ?? throw new UsageException($"--{key} is required");

    public int Int(string key, int fallback) => Get(key) switch
    {
        null => fallback,
        var v when int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        var v => throw new UsageException($"--{key} takes a whole number, not '{v}'"),
    };
}
