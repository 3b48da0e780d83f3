using Vastel.Engine;

namespace Vastel;

/// <summary>A one-button pop-up: its rich-text body and its button, whose child "Text" carries the caption.</summary>
public class DialogPopupController : Behaviour
{
    public ITextLabel? text;
    public GameObject? button;
}
