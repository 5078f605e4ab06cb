namespace Carena.Engine.UI;

/// <summary>A UI component that hears one kind of pointer event from the event system.</summary>
/// <remarks>The event goes to the first component on the hit object, or up its ancestors, that implements this.</remarks>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down over the object (or a child without a handler of its own).</summary>
    void OnPointerDown(PointerEventData eventData);
}
