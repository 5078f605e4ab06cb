namespace Carena.Engine.UI;

/// <summary>A UI component that hears one kind of pointer event from the event system.</summary>
/// <remarks>The event goes to the first component on the hit object, or up its ancestors, that implements this.</remarks>
public interface IPointerClickHandler
{
    /// <summary>The pointer went down and came up over the object.</summary>
    void OnPointerClick(PointerEventData eventData);
}
