namespace Carena.Engine.Scene;

/// <summary>Marks a storage field of a reusable engine component that keeps its buffer when the tree is reused:
/// the component's other fields (its counts) already say the buffer holds nothing.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptOnReuseAttribute : Attribute
{
}
