namespace Vastel.Engine.UI;

/// <summary>Told about wheel steps over the object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
