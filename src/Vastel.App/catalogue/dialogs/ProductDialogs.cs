using System.Collections;
using Vastel.Engine;

namespace Vastel;

/// <summary>The catalogue cards' way to the viewer's description and photo dialogs.</summary>
public sealed class ProductDialogs(ShoeViewer viewer) : IProductDialogs
{
    /// <summary>The viewer's rotator, which every open product dialog holds still.</summary>
    public static ModelRotator? Rotator => Main.Find()?.Viewer?.modelRotator;

    public IEnumerator LoadDescription(int id, Behaviour handler) =>
        viewer.descriptionDialog?.StartLoad(id, handler) ?? Unlock();

    public IEnumerator LoadPhotos(int id, Behaviour handler) =>
        viewer.photosDialog?.TryLoadUrlList(id, handler) ?? Unlock();

    /// <summary>Without the dialog there is nothing to wait for; the card's lock is let go at once.</summary>
    private static IEnumerator Unlock()
    {
        Main.Find()?.GetActiveScene()?.Unlock();
        yield break;
    }
}
