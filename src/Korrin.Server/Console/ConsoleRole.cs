namespace Korrin.Server.Studio;

/// <summary>What a console account may do; each role may do everything the roles below it may.</summary>
public enum ConsoleRole
{
    /// <summary>Reads every page; changes nothing.</summary>
    Viewer = 0,

    /// <summary>Also edits remote settings and A/B tests, moderates boards and adjusts coins.</summary>
    Operator = 1,

    /// <summary>Also bars and restores player accounts.</summary>
    Admin = 2,
}
