using Vastel.Engine;

namespace Vastel;

/// <summary>A two-state switch over two display objects, at most one of them shown.</summary>
public class ButtonSwitch : Behaviour
{
    public GameObject? active1;
    public GameObject? active2;

    /// <summary>Both states start hidden; the owner picks one.</summary>
    public void Init(GameObject first, GameObject second)
    {
        active1 = first;
        active2 = second;
        first.SetActive(false);
        second.SetActive(false);
    }

    public void SetSwitch(bool second)
    {
        active2?.SetActive(second);
        active1?.SetActive(!second);
    }

    public bool FirstSelected() => active1?.ActiveSelf == true;

    public bool SecondSelected() => active2?.ActiveSelf == true;
}
