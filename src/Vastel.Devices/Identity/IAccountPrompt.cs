namespace Vastel.Devices.Identity;

/// <summary>The sign-in window: asks for the account's e-mail and names; null when the user cancels.</summary>
public interface IAccountPrompt
{
    /// <param name="providerName">Shown in the window's title ("Google", "Apple").</param>
    /// <param name="suggestion">The last account, to pre-fill the fields; null for empty fields.</param>
    /// <param name="cancellation">Closes the window unanswered.</param>
    Task<AccountDetails?> AskAsync(string providerName, AccountDetails? suggestion, CancellationToken cancellation);
}
