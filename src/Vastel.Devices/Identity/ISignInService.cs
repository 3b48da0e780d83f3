namespace Vastel.Devices.Identity;

/// <summary>
/// A Google- or Apple-like sign-in. A failed task carries a <see cref="SignInException"/>; a task the user
/// cancelled ends cancelled.
/// </summary>
public interface ISignInService
{
    /// <summary>What the next sign-in asks for.</summary>
    SignInConfiguration Configuration { get; set; }

    /// <summary>Signs in from the stored session without asking; fails with <see cref="SignInException.SignInRequired"/> when there is none.</summary>
    Task<SignInAccount> SignInSilentlyAsync(CancellationToken cancellation = default);

    /// <summary>Asks the user for the account (the silent way first is the caller's choice) and stores the session.</summary>
    Task<SignInAccount> SignInAsync(CancellationToken cancellation = default);

    /// <summary>Forgets the stored session, so the next silent sign-in fails.</summary>
    void SignOut();
}
