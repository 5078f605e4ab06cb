namespace Carena.Engine.UI;

/// <summary>A UI component that hears one kind of pointer event from the event system.</summary>
/// <remarks>The event goes to the first component on the hit object, or up its ancestors, that implements this.</remarks>
public interface IEndDragHandler
{
    /// <summary>A drag that started over the object ended.</summary>
    void OnEndDrag(PointerEventData eventData);
}
