/*
 * Works the sign-in window as a user would: AskAsync opens it and returns a pending task, the
 * tests find controls by object name, type and click, and the task then carries the answer.
 * World.Current is replaced for each test, since the window builds its objects there, and put back
 * afterwards. Frames do not run by themselves; a test that needs one calls UpdateBehaviours.
 */
using Vastel.Devices.Identity;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel.Devices.Tests.Identity;

/// <summary>The sign-in window's answers, worked through its controls on a world without drawing.</summary>
public sealed class SignInWindowTests : IDisposable
{
    private readonly World world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the world that was
    /// current before the test.
    /// </summary>
    private readonly World previous = World.Current;

    public SignInWindowTests() => World.Current = world;

    public void Dispose() => World.Current = previous;

    [Fact]
    public async Task Continue_answers_the_typed_account_pre_filled_from_the_last_one_and_closes()
    {
        var window = new SignInWindow();
        var answer = window.AskAsync("Google", new AccountDetails("old@example.com", "Ann", null), CancellationToken.None);

        Assert.Equal("Sign in with Google", Control<Label>("Title").Text);
        Assert.Equal("old@example.com", Control<TextField>("Email").Text);
        Control<TextField>("Email").Text = "  ann@example.com ";
        // GivenName is left alone, so the Ann in the answer comes from the suggestion, while the
        // blanks typed around the e-mail are trimmed.
        Control<TextField>("FamilyName").Text = "Lee";
        Control<Button>("Continue").Click();

        Assert.True(answer.IsCompletedSuccessfully);
        Assert.Equal(new AccountDetails("ann@example.com", "Ann", "Lee"), await answer);
        Assert.Null(window.Open);
        Assert.DoesNotContain(world.AllObjects(), o => o.Name == "SignInWindow" && !o.IsDestroyed);
    }

    [Theory]
    [InlineData("")] // nothing typed
    [InlineData("ann")] // no at sign
    [InlineData("@example.com")] // nothing before it
    [InlineData("ann @example.com")] // a blank inside
    public void An_implausible_e_mail_keeps_the_window_open_with_a_line_saying_so(string email)
    {
        var window = new SignInWindow();
        var answer = window.AskAsync("Apple", null, CancellationToken.None);
        Control<TextField>("Email").Text = email;

        Control<Button>("Continue").Click();

        // The task stays pending, so the user can correct the address and press Continue again.
        Assert.False(answer.IsCompleted);
        Assert.Equal(window.EmailMissingText, Control<Label>("Problem").Text);
        Assert.NotNull(window.Open);
    }

    [Fact]
    public async Task Cancel_answers_nothing_and_closes()
    {
        var window = new SignInWindow();
        var answer = window.AskAsync("Google", null, CancellationToken.None);

        Control<Button>("Cancel").Click();

        Assert.True(answer.IsCompletedSuccessfully);
        Assert.Null(await answer);
        Assert.Null(window.Open);
    }

    [Fact]
    public void A_cancelled_sign_in_ends_the_question_and_the_window_goes_on_the_next_frame()
    {
        using var cancel = new CancellationTokenSource();
        var window = new SignInWindow();
        var answer = window.AskAsync("Google", null, cancel.Token);

        cancel.Cancel();
        // Cancelling ends the task, but the window's objects go only when the world updates, so
        // one frame is run by hand.
        world.UpdateBehaviours();

        Assert.True(answer.IsCanceled);
        Assert.DoesNotContain(world.AllObjects(), o => o.Name == "SignInWindow" && !o.IsDestroyed);
    }

    /// <summary>
    /// Hidden and destroyed objects are passed over, so finding Problem also shows that the message
    /// is visible. First throws when nothing matches.
    /// </summary>
    private T Control<T>(string name)
        where T : Component =>
        world.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed).GetComponent<T>()!;
}
