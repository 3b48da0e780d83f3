/*
 * Replaces the sign-in service and the dialog's controls with plain objects, so the flows can run
 * without a provider or a window. A test assigns the two answers of ScriptedSignIn, the flow asks
 * for them, and the call counts show which way it went. The controls just hold values that the
 * dialog and the test both read and write.
 */
using Vastel.Devices.Identity;
using Vastel.Engine;
using Vastel_Server;

namespace Vastel.App.Tests.server;

/// <summary>A sign-in whose silent and interactive answers the test sets; it counts how often each was asked.</summary>
public sealed class ScriptedSignIn : ISignInService
{
    /// <summary>
    /// By default there is no session, the case in which a flow has to turn to Interactive.
    /// </summary>
    public Func<Task<SignInAccount>> Silent { get; set; } = () => Task.FromException<SignInAccount>(new SignInException(SignInException.SignInRequired, "SIGN_IN_REQUIRED", "no session"));

    /// <summary>
    /// Task.FromCanceled throws unless its token is already cancelled, hence the true.
    /// </summary>
    public Func<Task<SignInAccount>> Interactive { get; set; } = () => Task.FromCanceled<SignInAccount>(new CancellationToken(true));

    public int SilentCalls { get; private set; }

    public int InteractiveCalls { get; private set; }

    public SignInConfiguration Configuration { get; set; } = new();

    public Task<SignInAccount> SignInSilentlyAsync(CancellationToken cancellation = default)
    {
        // Counted before the delegate runs, so an answer that fails still counts as asked.
        SilentCalls++;
        return Silent();
    }

    public Task<SignInAccount> SignInAsync(CancellationToken cancellation = default)
    {
        InteractiveCalls++;
        return Interactive();
    }

    public void SignOut()
    {
    }
}

public sealed class FakeTextInput : ITextInput
{
    public string text { get; set; } = string.Empty;

    public bool readOnly { get; set; }
}

public sealed class FakeDropdown : IDropdownList
{
    public List<string> Options { get; } = [];

    public int OptionCount => Options.Count;

    public int value { get; set; }

    public event Action? Changed;

    public void ClearOptions() => Options.Clear();

    public void AddOption(string text) => Options.Add(text);

    public void RefreshShownValue()
    {
    }

    public void Pick(int index)
    {
        // The value is set before the event so that a handler reads the new index; assigning value
        // alone raises nothing.
        value = index;
        Changed?.Invoke();
    }
}

public sealed class FakeSwitch : IOnOffSwitch
{
    public bool isOn { get; set; }
}

public sealed class FakeLabel : ITextLabel
{
    public string Text { get; set; } = string.Empty;

    public bool IsRichText => true;
}

/// <summary>The screen that waits for the flows: a plain behaviour that hosts their routines.</summary>
public sealed class FlowHost : Behaviour
{
}
