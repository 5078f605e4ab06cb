namespace Korrin.API;

/// <summary>The kit entry's notification holder; it carries no members.</summary>
public sealed class Notifications
{
}
