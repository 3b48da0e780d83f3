namespace Vastel.Engine.UI;

/// <summary>The open list of a <see cref="Dropdown"/>, laid over everything on its canvas; Escape closes it.</summary>
internal sealed class DropdownList : Behaviour, ICancelHandler
{
    public Dropdown? Owner { get; set; }

    public List<Image> Items { get; } = [];

    public ScrollView? Scroll { get; set; }

    public bool OnCancel()
    {
        Owner?.Hide();
        return true;
    }
}
