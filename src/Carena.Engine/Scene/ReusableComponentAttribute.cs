namespace Carena.Engine.Scene;

/// <summary>Marks an engine component type whose own state is all in fields the engine may put back from a snapshot
/// when it reuses a tree (see <see cref="Template.Recycled"/>); fields marked <see cref="KeptOnReuseAttribute"/> are kept.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class ReusableComponentAttribute : Attribute
{
}
