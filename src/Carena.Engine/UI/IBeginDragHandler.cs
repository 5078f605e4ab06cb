namespace Carena.Engine.UI;

/// <summary>A UI component that hears one kind of pointer event from the event system.</summary>
/// <remarks>The event goes to the first component on the hit object, or up its ancestors, that implements this.</remarks>
public interface IBeginDragHandler
{
    /// <summary>A drag that started over the object moved past the drag threshold.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
