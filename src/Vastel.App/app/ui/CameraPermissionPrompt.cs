using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// The camera question of the "ask" permission setting, as the phone would put it: a card over everything with
/// "Allow" and "Don't allow". The answer completes the task the permission waits for; Escape declines.
/// </summary>
public static class CameraPermissionPrompt
{
    /// <summary>Shows the question in <paramref name="world"/>; call on the main thread.</summary>
    public static Task<bool> Ask(World world, CancellationToken cancellationToken)
    {
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var canvas = new GameObject("CameraPermission", world: world);
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>().SortOrder = 200;
        Ui.Paint(Ui.Fill(canvas.Transform, "Shade"), new Color(0f, 0f, 0f, 0.45f));
        var card = Ui.Node(canvas.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 560f));
        Ui.Card(card);
        Ui.At(UiFactory.Icon("Icon", card.Transform, IconKind.Camera, UiStyle.Accent), new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(112f, 112f), new Vector2(0.5f, 0f));
        var text = Ui.Localized(Ui.Fill(card.Transform, "CameraPermissionQuestion", 48f, 190f, 48f, 200f));
        Ui.Text(text.Transform, "Text", Localizator.Text("CameraPermissionQuestion"), UiStyle.BodySize, UiStyle.Text, HorizontalAlignment.Center, VerticalAlignment.Top);

        void Finish(bool granted)
        {
            GameObject.Destroy(canvas);
            answer.TrySetResult(granted);
        }

        var deny = Ui.Pill(card.Transform, "CameraPermissionDeny", () => Finish(false), primary: false);
        deny.IsCancel = true;
        Ui.At(deny, new Vector2(0f, 1f), new Vector2(48f, -48f), new Vector2(380f, 112f), new Vector2(0f, 1f));
        Ui.At(Ui.Pill(card.Transform, "CameraPermissionAllow", () => Finish(true)), new Vector2(1f, 1f), new Vector2(-48f, -48f), new Vector2(380f, 112f), new Vector2(1f, 1f));
        Localizator.Fill(deny.GameObject, Localizator.Text("CameraPermissionDeny"));
        Localizator.Fill(card.Transform.Find("CameraPermissionAllow")!.GameObject, Localizator.Text("CameraPermissionAllow"));
        cancellationToken.Register(() => answer.TrySetCanceled(cancellationToken));
        return answer.Task;
    }
}
