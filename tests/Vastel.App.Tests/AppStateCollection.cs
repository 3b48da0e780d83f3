namespace Vastel.App.Tests;

/// <summary>Tests that touch the app's process-wide state (active shoes, link parser, data folder) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppStateCollection
{
    public const string Name = "App state";
}
