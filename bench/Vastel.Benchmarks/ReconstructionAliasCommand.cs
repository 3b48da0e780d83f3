namespace Vastel.Benchmarks;

/// <summary>The same run as <see cref="ReconstructionCommand"/> under its longer name.</summary>
public sealed class ReconstructionAliasCommand : IBenchCommand
{
    public string Name => "reconstruction";

    public string Summary => "same as 'reconstruct'";

    public int Run(string[] args) => new ReconstructionCommand().Run(args);
}
