using System.Collections;
using Vastel.Engine;

namespace Vastel;

/// <summary>Reads the launch link, lets the link parser pick the first scene and model, and calls <see cref="Main.Begin"/> once.</summary>
public class StartPoint : Behaviour
{
    public Main? main;

    /// <summary>What must be ready before the first request; null when nothing is awaited.</summary>
    public BackendConnection? backend;

    /// <summary>The link the app was launched with; empty when started from the launcher.</summary>
    public string LaunchUrl { get; set; } = string.Empty;

    public bool Begun { get; private set; }

    protected override void Start() => StartRoutine(ParseAndStart());

    public IEnumerator ParseAndStart()
    {
        // Only a link that names a store needs the service before the first scene; the menu waits on its own.
        while (backend is { Ready: false } && URLParser.ParseQuery(LaunchUrl).ContainsKey("store"))
        {
            yield return null;
        }

        var parser = URLParser.Parse(LaunchUrl, this);
        StartRoutine(parser);
        while (parser.Current is not ParsedLink)
        {
            yield return null;
        }

        var link = (ParsedLink)parser.Current;
        var scene = link.Scene;
        if (link.Model is null && scene is Main.SceneType.Viewer or Main.SceneType.Fitting or Main.SceneType.FittingLegs)
        {
            // A link to a model scene that yields no model has nothing to show there: the menu opens instead.
            Log.Warning($"Launch link names the {scene} scene but no model could be found: opening the menu");
            scene = Main.SceneType.Menu;
        }

        Begun = true;
        main!.Begin([link.Model], scene, Main.OnClose.ShowViewer);
    }
}
