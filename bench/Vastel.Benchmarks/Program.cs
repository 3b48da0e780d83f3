using BenchmarkDotNet.Running;

namespace Vastel.Benchmarks;

/// <summary>Named commands are side-by-side measurements with their own reports; anything else goes to BenchmarkDotNet.</summary>
public static class BenchProgram
{
    public static int Main(string[] args)
    {
        var assembly = typeof(IBenchCommand).Assembly;
        var commands = assembly.GetTypes()
            .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchCommand)Activator.CreateInstance(t)!)
            .ToDictionary(c => c.Name, StringComparer.OrdinalIgnoreCase);

        if (args.Length > 0 && commands.TryGetValue(args[0], out var command))
        {
            return command.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] is "list" or "--help")
        {
            foreach (var c in commands.Values.OrderBy(c => c.Name, StringComparer.Ordinal))
            {
                Console.WriteLine($"{c.Name,-12} {c.Summary}");
            }

            return 0;
        }

        BenchmarkSwitcher.FromAssembly(assembly).Run(args);
        return 0;
    }
}
