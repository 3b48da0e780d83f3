using Vastel;

namespace Vastel_Server;

/// <summary>One copy of the one-button message dialog: its controls, and how to hang an action on its button.</summary>
public sealed record MessageDialog(DialogPopupController Popup, Action<Action> OnClick);
