namespace Vastel.Engine.UI;

/// <summary>Told when a press starts on the object or a child without a handler of its own.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
