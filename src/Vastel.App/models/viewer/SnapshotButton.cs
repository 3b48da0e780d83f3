using Vastel.Engine;

namespace Vastel;

/// <summary>One of the three view buttons: its picture of the view and two frames, exactly one of them shown.</summary>
public class SnapshotButton : Behaviour
{
    public GameObject? commonOutline;
    public GameObject? activeOutline;
    public ShoeViewer.SnapshotType type;

    public void SetActive()
    {
        activeOutline?.SetActive(true);
        commonOutline?.SetActive(false);
    }

    public void SetInactive()
    {
        activeOutline?.SetActive(false);
        commonOutline?.SetActive(true);
    }
}
