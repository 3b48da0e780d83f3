namespace Vastel.Benchmarks;

/// <summary>A named measurement run from the command line: <c>dotnet run --project bench/Vastel.Benchmarks -- NAME args</c>.</summary>
public interface IBenchCommand
{
    string Name { get; }

    string Summary { get; }

    int Run(string[] args);
}
