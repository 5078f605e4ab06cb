namespace Korrin.API;

/// <summary>What an API call reads of the player's session: the identifiers sent with every call.</summary>
/// <remarks>Read at each call, so a login that changes the session changes the next call's fields.</remarks>
public interface IRequestSession
{
    /// <summary>The installation's identifier.</summary>
    string? DeviceId { get; }

    /// <summary>The logged-in user's identifier, or null when logged out.</summary>
    string? Id { get; }

    /// <summary>The session token given by the server, or null.</summary>
    string? Token { get; }
}
