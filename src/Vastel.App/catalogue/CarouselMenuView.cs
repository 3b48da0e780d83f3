/*
 * Starts the picture loading of all tiles side by side and refreshes the carousel after the last
 * one reports true.
 */
using System.Collections;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>The collection carousel: tiles with their pictures, redrawn once when every picture is ready.</summary>
public class CarouselMenuView : CarouselView<CarouselMenuData, CarouselMenuCell>
{
    public IEnumerator UpdateSnapshots(Behaviour handler)
    {
        // ToList matters: a lazy query would create fresh routines on every poll, and those would
        // never report true.
        var routines = Data.Select(d => d.UpdateData(handler)).ToList();
        foreach (var r in routines)
        {
            handler.StartRoutine(r);
        }

        while (!routines.All(r => r.Current is true))
        {
            yield return null;
        }

        yield return null;
        Refresh();
    }

    protected override void Start()
    {
        base.Start();
        ProgressIndicator?.SetActive(false);
    }
}
