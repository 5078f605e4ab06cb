namespace Korrin.Protocol;

/// <summary>What the kit and the server agree on about leaderboards.</summary>
public static class Boards
{
    /// <summary>The "gameID" of an application's one board (an application with no separate games).</summary>
    public const short NoGame = -1;
}
