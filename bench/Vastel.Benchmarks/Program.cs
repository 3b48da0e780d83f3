using BenchmarkDotNet.Running;
using Vastel.Benchmarks;

// Named commands are side-by-side measurements with their own reports; anything else goes to BenchmarkDotNet.
var commands = typeof(Program).Assembly.GetTypes()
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

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
