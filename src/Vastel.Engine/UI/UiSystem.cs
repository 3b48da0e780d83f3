namespace Vastel.Engine.UI;

/// <summary>Hooks the UI into a host's frame: the event pass at the UI-events stage, drawing at the UI stage.</summary>
public static class UiSystem
{
    /// <summary>Registers both passes and returns them (the event pass knows the keyboard focus).</summary>
    public static (UiEventPass Events, UiDrawPass Drawing) Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var events = new UiEventPass();
        var drawing = new UiDrawPass(events);
        host.AddPass(FrameStage.UiEvents, events);
        host.AddPass(FrameStage.Ui, drawing);
        return (events, drawing);
    }
}
