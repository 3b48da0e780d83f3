using Vastel.Devices.Identity;

namespace Vastel;

/// <summary>
/// The Apple sign-in as the foot viewer asks for it: a quick login (the remembered account) and a full login
/// (the window, with e-mail and name). Results arrive on another thread's task; <see cref="Update"/> hands them
/// to their callbacks on the main thread, once a frame, as the phone's plug-in does.
/// </summary>
public sealed class AppleSignInManager(ISignInService service) : IDisposable
{
    private readonly List<(Task<SignInAccount> Task, Action<SignInAccount> Success, Action Failure)> pending = [];

    /// <summary>The desktop's stand-in signs in with Apple everywhere.</summary>
    public static bool IsSupported => true;

    public void QuickLogin(Action<SignInAccount> success, Action failure) => pending.Add((service.SignInSilentlyAsync(), success, failure));

    public void LoginWithAppleId(Action<SignInAccount> success, Action failure) => pending.Add((service.SignInAsync(), success, failure));

    /// <summary>Runs the callbacks of finished logins; a login without an identity token is a failure.</summary>
    public void Update()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var (task, success, failure) = pending[i];
            if (!task.IsCompleted)
            {
                continue;
            }

            pending.RemoveAt(i--);
            if (task.IsCompletedSuccessfully && task.GetAwaiter().GetResult() is { IdToken.Length: > 0 } account)
            {
                success(account);
            }
            else
            {
                // Read so a failed login's exception counts as seen; the caller only needs to know it failed.
                _ = task.Exception;
                failure();
            }
        }
    }

    public void Dispose() => pending.Clear();
}
