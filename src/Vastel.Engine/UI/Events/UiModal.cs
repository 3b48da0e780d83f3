namespace Vastel.Engine.UI;

/// <summary>
/// Marks a subtree that owns the keyboard while it is shown (an open list, a message dialog): Tab stays inside
/// the last one shown and Escape goes there first.
/// </summary>
public sealed class UiModal : Behaviour
{
}
