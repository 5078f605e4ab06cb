namespace Korrin.Tools.Engine;

/// <summary>The kinds of build a <see cref="Disabler"/> tells apart.</summary>
public enum Plateform
{
    /// <summary>The phone build.</summary>
    Mobile = 0,

    /// <summary>The web build; the desktop build counts as one (the other keyboard-and-mouse build).</summary>
    Web = 1,
}
