namespace Vastel.E2E;

/// <summary>One window per process: the end-to-end tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
