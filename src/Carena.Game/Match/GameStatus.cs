namespace Carena.Game;

/// <summary>The match's state: which screen is up and whether a run is on.</summary>
public enum GameStatus
{
    /// <summary>The loading screen is up; the initial value.</summary>
    Splash = 0,

    /// <summary>Main menu; bots drive and the camera cycles over them.</summary>
    Menu = 1,

    /// <summary>The human's car is in the arena.</summary>
    Playing = 2,

    /// <summary>Declared; no transition enters it.</summary>
    Continue = 3,

    /// <summary>The human's car has died; end screen or continue offer.</summary>
    End = 4,

    /// <summary>The car catalogue is shown.</summary>
    Shop = 5,
}
