using System.Collections;
using Vastel.Devices.Identity;
using Vastel.Engine;

namespace Vastel_Server;

/// <summary>
/// The Google and Apple sign-in flows: a sign-in yields an identity token, the service exchanges it for an access
/// token, and an identity without an account opens the sign-up dialog pre-filled. The routines' values stay null
/// while they run and become a text (the access token, or empty) when they are done.
/// </summary>
public static partial class Authorization
{
    private static ISignInService? googleSignIn;
    private static ISignInService? appleSignIn;

    /// <summary>The OAuth web client id of the Google sign-in (the "google-client-id" setting): the audience of its ID tokens.</summary>
    public static string webClientId = "vastel-desktop.local.apps.googleusercontent.com";

    /// <summary>The Google sign-in configuration, created once with default values and filled on every sign-in.</summary>
    public static readonly SignInConfiguration configuration = new();

    /// <summary>The sign-in window that asks for the account (over whatever screen is open).</summary>
    public static IAccountPrompt AccountPrompt { get; set; } = new SignInWindow();

    /// <summary>The Google sign-in; by default the stand-in against the service's local identity provider.</summary>
    public static ISignInService GoogleSignIn
    {
        get => googleSignIn ??= new BackendSignIn("Google", "google", () => AccountPrompt);
        set => googleSignIn = value;
    }

    /// <summary>The Apple sign-in; the foot viewer gets the identity token from it and hands it to <see cref="AppleIdAuthority"/>.</summary>
    public static ISignInService AppleSignIn
    {
        get => appleSignIn ??= new BackendSignIn("Apple", "apple", () => AccountPrompt);
        set => appleSignIn = value;
    }

    /// <summary>Signs in with Google; the value is the account, or <see cref="SignInAccount.Empty"/> when it failed or was cancelled.</summary>
    public static IEnumerator GetGoogleSignInUserAsync(bool silently)
    {
        var service = GoogleSignIn;
        service.Configuration = configuration;
        configuration.RequestEmail = true;
        configuration.RequestIdToken = true;
        configuration.RequestProfile = true;
        configuration.WebClientId = webClientId;

        var task = silently ? service.SignInSilentlyAsync() : service.SignInAsync();
        while (!task.IsCompleted)
        {
            yield return null;
        }

        if (task.IsCanceled)
        {
            Log.Info("Google Auth Canceled");
            yield return SignInAccount.Empty;
        }
        else if (task.IsFaulted)
        {
            var error = task.Exception!.InnerExceptions.OfType<SignInException>().FirstOrDefault();
            Log.Info(error is not null
                ? $"Got Error: {error.Code} {error.Status} {error.Message}"
                : "Got Unexpected Exception?!?" + task.Exception.GetBaseException().Message);
            yield return SignInAccount.Empty;
        }
        else
        {
            yield return task.GetAwaiter().GetResult();
        }
    }

    /// <summary>Silent Google sign-in and exchange (when the foot viewer opens); the value is the access token or empty text.</summary>
    public static IEnumerator TryGoogleAuthority(Behaviour handler)
    {
        var account = Wait<SignInAccount>(handler.StartRoutine(GetGoogleSignInUserAsync(true)));
        while (account.MoveNext())
        {
            yield return null;
        }

        if (string.IsNullOrEmpty(account.Current?.IdToken))
        {
            yield return string.Empty;
            yield break;
        }

        var exchange = Wait<StringResult>(handler.StartRoutine(AuthorizeExtAsync(account.Current.IdToken, TokenType.Gmail)));
        while (exchange.MoveNext())
        {
            yield return null;
        }

        var accessToken = exchange.Current?.str_res ?? string.Empty;
        if (accessToken.Length > 0)
        {
            var userData = Wait<UserDataResult>(handler.StartRoutine(GetUserDataAsync(accessToken)));
            while (userData.MoveNext())
            {
                yield return null;
            }
        }

        yield return accessToken;
    }

    /// <summary>Google sign-in, silent first and then with the window; an unknown identity opens the sign-up dialog.</summary>
    public static IEnumerator GoogleAuthority(Behaviour handler, SignUpController signUpDialog)
    {
        var silent = Wait<SignInAccount>(handler.StartRoutine(GetGoogleSignInUserAsync(true)));
        while (silent.MoveNext())
        {
            yield return null;
        }

        var account = silent.Current;
        if (string.IsNullOrEmpty(account?.IdToken))
        {
            var interactive = Wait<SignInAccount>(handler.StartRoutine(GetGoogleSignInUserAsync(false)));
            while (interactive.MoveNext())
            {
                yield return null;
            }

            account = interactive.Current;
        }

        if (account is null || string.IsNullOrEmpty(account.IdToken))
        {
            yield return string.Empty;
            yield break;
        }

        var finish = FinishExchange(handler, signUpDialog, account.IdToken, TokenType.Gmail, account.Email, account.GivenName, account.FamilyName);
        while (finish.MoveNext())
        {
            yield return finish.Current;
        }
    }

    /// <summary>Exchange of an Apple identity token the caller obtained; an unknown identity opens the sign-up dialog.</summary>
    public static IEnumerator AppleIdAuthority(Behaviour handler, SignUpController signUpDialog, string appleToken, string email, string first, string last)
    {
        if (string.IsNullOrEmpty(appleToken))
        {
            yield return string.Empty;
            yield break;
        }

        var finish = FinishExchange(handler, signUpDialog, appleToken, TokenType.Appleid, email, first, last);
        while (finish.MoveNext())
        {
            yield return finish.Current;
        }
    }

    /// <summary>
    /// The exchange and what follows it. Any answer but 404 reads the user with whatever token is held then
    /// (the previous one when this exchange failed); 404 hands the identity to the sign-up dialog.
    /// </summary>
    private static IEnumerator FinishExchange(Behaviour handler, SignUpController signUpDialog, string idToken, TokenType kind, string? email, string? first, string? last)
    {
        var exchange = Wait<StringResult>(handler.StartRoutine(AuthorizeExtAsync(idToken, kind)));
        while (exchange.MoveNext())
        {
            yield return null;
        }

        var result = exchange.Current ?? new StringResult { StatusCode = 0, Message = "Token exchange stopped" };
        if (result.StatusCode != 404)
        {
            var userData = Wait<UserDataResult>(handler.StartRoutine(GetUserDataAsync(token)));
            while (userData.MoveNext())
            {
                yield return null;
            }

            user = userData.Current?.user;
            yield return result.str_res;
            yield break;
        }

        signUpDialog.SetInfo(email, first, last, idToken, kind);
        signUpDialog.Show();
        yield return string.Empty;
    }

    /// <summary>Yields null until the routine shows a <typeparamref name="T"/> (then that) or ends without one (then null).</summary>
    private static IEnumerator<T?> Wait<T>(Routine routine)
        where T : class
    {
        while (routine.Current is not T && !routine.IsDone)
        {
            yield return null;
        }

        yield return routine.Current as T;
    }
}
