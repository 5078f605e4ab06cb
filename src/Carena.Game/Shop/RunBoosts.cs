using System.Collections.Frozen;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>
/// The boosts of the run in play, one world's: at the start of a fresh run each boost the player owns is used once
/// (<see cref="ShopPurchases.UseBoost"/>) and acts for that run only; a continue keeps the run and uses nothing.
/// </summary>
/// <remarks>
/// <para>Shield: the protection a run starts with (see-through, no colliders) lasts <see cref="ShieldExtraSeconds"/>
/// longer than the tuning's <c>invincibilityDuration</c> (3 s by default, so 10 s).</para>
/// <para>Magnet: for the first <see cref="MagnetSeconds"/> seconds of the run, every pellet whose centre is within
/// <see cref="MagnetRadius"/> units of the car's centre moves straight towards the car at <see cref="MagnetSpeed"/>
/// units per second (pellets already drifting from a wreck finish their drift first).</para>
/// <para>The balancing tool can give every run a boost without owning it (<see cref="Forced"/>).</para>
/// </remarks>
public sealed class RunBoosts
{
    /// <summary>The shop's category of boosts.</summary>
    public const string Category = "boosts";

    /// <summary>Seconds the Shield adds to the run's starting protection.</summary>
    public const float ShieldExtraSeconds = 7f;

    /// <summary>Seconds from the run's start during which the Magnet pulls.</summary>
    public const float MagnetSeconds = 60f;

    /// <summary>Distance from the car's centre within which the Magnet pulls a pellet, in arena units.</summary>
    public const float MagnetRadius = 6f;

    /// <summary>Speed of a pulled pellet, in arena units per second.</summary>
    public const float MagnetSpeed = 12f;

    /// <summary>The shop's product of each boost.</summary>
    public static FrozenDictionary<string, BoostKind> Kinds { get; } = new Dictionary<string, BoostKind>(StringComparer.Ordinal)
    {
        ["boost_shield"] = BoostKind.Shield,
        ["boost_magnet"] = BoostKind.Magnet,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private readonly HashSet<BoostKind> _active = [];

    /// <summary>A boost every fresh run gets without owning or using one (the balancing tool's option), or null.</summary>
    public BoostKind? Forced { get; set; }

    /// <summary>The boosts of the run in play.</summary>
    public IReadOnlyCollection<BoostKind> Active => _active;

    /// <summary>Fresh runs started with a boost, by kind (the balancing tool reports them).</summary>
    public Dictionary<BoostKind, int> RunsWith { get; } = [];

    /// <summary>Pellets the Magnet has pulled in this world.</summary>
    public int PelletsPulled { get; internal set; }

    /// <summary>The boosts of a world.</summary>
    public static RunBoosts Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new RunBoosts());
    }

    /// <summary>The product id of a boost.</summary>
    public static string ProductOf(BoostKind kind) => Kinds.First(k => k.Value == kind).Key;

    /// <summary>True while the run in play has this boost.</summary>
    public bool Has(BoostKind kind) => _active.Contains(kind);

    /// <summary>The extra protection of the human's car at a run's start, in seconds.</summary>
    public float ExtraProtection(Player car) => car is { isBot: false } && Has(BoostKind.Shield) ? ShieldExtraSeconds : 0f;

    /// <summary>Uses the player's boosts for a fresh run, or (a continue) keeps none; called before the car is built.</summary>
    internal void StartRun(bool fresh)
    {
        _active.Clear();
        if (!fresh)
            return;
        foreach (var (product, kind) in Kinds)
        {
            if (Forced == kind || ShopPurchases.UseBoost(product))
            {
                _active.Add(kind);
                RunsWith[kind] = RunsWith.GetValueOrDefault(kind) + 1;
                World.CurrentOrNull?.Log.Info($"The run starts with a {kind}.");
            }
        }
    }

    /// <summary>Gives the run's car what its boosts need (the Magnet's pull).</summary>
    internal void Equip(Player human)
    {
        ArgumentNullException.ThrowIfNull(human);
        if (Has(BoostKind.Magnet) && human.obj.GetComponent<MagnetPull>() is null)
            human.obj.AddComponent<MagnetPull>();
    }

    /// <summary>The run ended: its boosts are spent.</summary>
    internal void EndRun() => _active.Clear();
}
