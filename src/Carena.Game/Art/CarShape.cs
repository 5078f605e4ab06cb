namespace Carena.Game;

/// <summary>The silhouette family of a car: what sets its body size, its roof and its details apart.</summary>
public enum CarShape
{
    /// <summary>A small everyday car with a short bonnet and boot.</summary>
    Compact,

    /// <summary>A long, narrow saloon with a long roof.</summary>
    Limo,

    /// <summary>A wide, low car with a bonnet stripe and a wide stance.</summary>
    Muscle,

    /// <summary>A short-nosed car whose cabin sits right at the front.</summary>
    CabForward,

    /// <summary>A cabin at the front and an open load bed behind.</summary>
    Pickup,

    /// <summary>A narrow open frame with a roll bar and big wheels set far out.</summary>
    Buggy,

    /// <summary>A tall box with a long roof and a short nose.</summary>
    Van,

    /// <summary>A low car with a pointed nose, a small cockpit and a rear wing.</summary>
    Sports,

    /// <summary>A long hauler: a short cab ahead of a boxed trailer.</summary>
    Truck,

    /// <summary>A round little car, almost all dome.</summary>
    Bubble,

    /// <summary>A sharp wedge, narrow at the nose and wide at the tail.</summary>
    Wedge,

    /// <summary>A single-seater: a slim body between wings front and back.</summary>
    Formula,
}
