using Vastel.Engine;

namespace Vastel;

/// <summary>
/// Fills a dialog's tagged labels from the language table as it opens. The app-wide refill only reaches shown
/// objects, and while a dialog is being shown its children are not shown yet.
/// </summary>
public static class DialogTexts
{
    public static void Fill(GameObject dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        foreach (var o in dialog.SelfAndDescendants())
        {
            if (o.Tag == Localizator.LocalizeTag)
            {
                Localizator.Fill(o, Localizator.Text(o.Name));
            }
        }
    }
}
