namespace Vastel.Engine.UI;

/// <summary>Takes over a press once it has moved past the drag threshold; the press then ends without a click.</summary>
public interface IDragHandler
{
    /// <summary>Whether this handler wants a drag in this direction (a vertical list lets a sideways drag pass up).</summary>
    bool WantsDrag(Vector2 direction) => true;

    void OnBeginDrag(PointerEventData eventData);

    void OnDrag(PointerEventData eventData);

    void OnEndDrag(PointerEventData eventData);
}
