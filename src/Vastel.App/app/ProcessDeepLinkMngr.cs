using System.Collections;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// Opens links that arrive while the app runs (from a second start of the program, and the menu's internal
/// measurement links) by switching scenes. One live instance; a second one removes itself.
/// </summary>
public class ProcessDeepLinkMngr : Behaviour
{
    public static ProcessDeepLinkMngr? Instance { get; private set; }

    /// <summary>Where run-time links come from; null when this run does not listen.</summary>
    public LinkHandoff? Handoff { get; set; }

    public void onDeepLinkActivated(string url) => StartRoutine(ParseAndStart(url));

    public IEnumerator ParseAndStart(string url)
    {
        var parser = URLParser.Parse(url, this);
        StartRoutine(parser);
        while (parser.Current is not ParsedLink)
        {
            yield return null;
        }

        var link = (ParsedLink)parser.Current;
        if (link.Scene != Main.SceneType.Measurement && link.Model is null)
        {
            yield break;
        }

        Main.Find()?.ChangeSceneAndShoes(link.Scene, link.Model is null ? null : [link.Model], 0);
    }

    protected override void Awake()
    {
        if (Instance is not null && !Instance.IsDestroyed && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Instance = this;
    }

    protected override void Update()
    {
        while (Handoff is not null && Handoff.TryTake(out var link))
        {
            Log.Info("Link received from another start of the app");
            onDeepLinkActivated(link);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
            Handoff?.Dispose();
        }
    }
}
