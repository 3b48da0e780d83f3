using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// What the window shows before the first scene opens (a link that names a store waits for the service, which
/// on a first start also makes the demo catalogue): the name, a spinner and what is being done. It goes away
/// by itself once a scene is open.
/// </summary>
public class Splash : Behaviour
{
    public Main? main;
    public BackendConnection? backend;
    public Label? status;

    public static Splash Build(Transform parent, Main main, BackendConnection backend)
    {
        var canvas = UiFactory.Create("Splash", parent);
        canvas.Stretch();
        canvas.GameObject.AddComponent<Canvas>().SortOrder = 100;
        var splash = canvas.GameObject.AddComponent<Splash>();
        splash.main = main;
        splash.backend = backend;
        Ui.Paint(Ui.Fill(canvas.Transform, "Background"), UiStyle.PageBackground);
        var title = Ui.Node(canvas.Transform, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(800f, 120f));
        Ui.Text(title.Transform, "Text", "Vastel", UiStyle.TitleSize * 1.5f, UiStyle.Accent, HorizontalAlignment.Center).Bold = true;
        Ui.At(UiFactory.Spinner("Spinner", canvas.Transform), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(96f, 96f));
        var line = Ui.Node(canvas.Transform, "Status", new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), new Vector2(900f, 80f));
        splash.status = Ui.Text(line.Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.TextSecondary, HorizontalAlignment.Center);
        return splash;
    }

    protected override void Update()
    {
        if (main?.GetActiveScene() is not null)
        {
            GameObject.SetActive(false);
            return;
        }

        if (status is not null)
        {
            status.Text = backend is { Ready: false } ? backend.Status : string.Empty;
        }
    }
}
