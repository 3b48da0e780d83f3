using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel.Devices.Identity;

/// <summary>
/// The sign-in window of the Google and Apple stand-ins: a modal card over everything asking for the account's
/// e-mail and names. It answers when the user continues (with a plausible e-mail) or cancels; either way the
/// window is gone afterwards. It must be asked on the main thread, which is where the sign-in routines run.
/// </summary>
public sealed class SignInWindow : IAccountPrompt
{
    /// <summary>Above every screen of the app.</summary>
    public const int SortOrder = 1000;

    public string ContinueText { get; init; } = "Continue";

    public string CancelText { get; init; } = "Cancel";

    public string EmailHint { get; init; } = "E-mail";

    public string GivenNameHint { get; init; } = "Given name";

    public string FamilyNameHint { get; init; } = "Family name";

    public string EmailMissingText { get; init; } = "Enter the e-mail address of the account.";

    /// <summary>The open window, while one is asking.</summary>
    public Canvas? Open { get; private set; }

    public Task<AccountDetails?> AskAsync(string providerName, AccountDetails? suggestion, CancellationToken cancellation)
    {
        var answer = new TaskCompletionSource<AccountDetails?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Close();
        var canvas = Canvas.Create("SignInWindow", World.Current, SortOrder);
        Open = canvas;
        canvas.GameObject.AddComponent<UiModal>();
        var dim = UiFactory.Panel("Dim", canvas.Transform, new Color(0f, 0f, 0f, 0.45f));
        dim.GetComponent<RectTransform>()!.Stretch();

        var card = UiFactory.Card("Card", canvas.Transform);
        card.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(936f, 900f));
        var title = UiFactory.Text("Title", card.Transform, "Sign in with " + providerName, UiStyle.TitleSize);
        title.Bold = true;
        Place(title, 48f, 72f);

        var email = Field(card, "Email", EmailHint, suggestion?.Email, 168f);
        var given = Field(card, "GivenName", GivenNameHint, suggestion?.GivenName, 296f);
        var family = Field(card, "FamilyName", FamilyNameHint, suggestion?.FamilyName, 424f);
        var problem = UiFactory.Text("Problem", card.Transform, string.Empty, UiStyle.CaptionSize, UiStyle.ErrorText);
        problem.IsRichText = false;
        Place(problem, 544f, 80f);

        var go = UiFactory.PrimaryButton("Continue", card.Transform, ContinueText);
        go.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -176f), new Vector2(840f, UiStyle.MinTouch), new Vector2(0.5f, 1f));
        var cancel = UiFactory.SecondaryButton("Cancel", card.Transform, CancelText);
        cancel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(840f, UiStyle.MinTouch), new Vector2(0.5f, 1f));

        void Finish(AccountDetails? details)
        {
            if (answer.TrySetResult(details))
            {
                Close(canvas);
            }
        }

        go.Clicked += () =>
        {
            var address = email.Text.Trim();
            if (!LooksLikeEmail(address))
            {
                problem.Text = EmailMissingText;
                return;
            }

            Finish(new AccountDetails(address, Blank(given.Text), Blank(family.Text)));
        };
        cancel.Clicked += () => Finish(null);
        cancel.IsCancel = true;
        if (cancellation.CanBeCanceled)
        {
            // Cancellation may come from any thread: it only ends the task, and the window closes itself on the
            // next frame.
            cancellation.Register(() => answer.TrySetCanceled(cancellation));
        }

        canvas.GameObject.AddComponent<CloseWhenAnswered>().Answer = answer.Task;

        return answer.Task;
    }

    /// <summary>An at sign with something on both sides.</summary>
    public static bool LooksLikeEmail(string address)
    {
        var at = address.IndexOf('@', StringComparison.Ordinal);
        return at > 0 && at < address.Length - 1 && !address.Any(char.IsWhiteSpace);
    }

    private void Close(Canvas? only = null)
    {
        if (Open is null || (only is not null && !ReferenceEquals(Open, only)))
        {
            return;
        }

        GameObject.Destroy(Open.GameObject);
        Open = null;
    }

    /// <summary>Removes the window on the main thread once its question has an answer, however it came.</summary>
    private sealed class CloseWhenAnswered : Behaviour
    {
        public Task? Answer { get; set; }

        protected override void Update()
        {
            if (Answer is { IsCompleted: true } && !GameObject.IsDestroyed)
            {
                GameObject.Destroy(GameObject);
            }
        }
    }

    private static TextField Field(Image card, string name, string hint, string? value, float y)
    {
        var field = UiFactory.TextField(name, card.Transform, hint);
        field.Text = value ?? string.Empty;
        Place(field, y, UiStyle.MinTouch);
        return field;
    }

    private static void Place(Component c, float y, float height) =>
        c.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(840f, height), new Vector2(0.5f, 0f));

    private static string? Blank(string text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();
}
