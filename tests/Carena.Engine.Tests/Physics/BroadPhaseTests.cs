/*
 * Moves, toggles and resizes 80 trigger circles at random for 60 steps and compares the engine's
 * overlap tracking and queries with plain arithmetic over the circles. Enter and exit callbacks
 * keep a shared set of open pairs, which after each step must equal the pairs found by testing
 * every two enabled circles. The same step then checks raycasts and circle overlaps against
 * closed-form answers. One seeded random generator feeds the setup, the moves and the queries in
 * turn, so adding or removing a draw changes everything after it.
 */
using System.Numerics;
using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Physics;

/// <summary>Random scenes checked against a brute-force count over every pair of circles.</summary>
public class BroadPhaseTests
{
    /// <summary>
    /// Both circles of a pair get the callback, so only the one with the ordinally smaller name
    /// records it: c03 touching c07 is stored once, as (c03, c07). A failed Add or Remove means an
    /// enter or exit came out of turn; it goes into a list because the test asserts on that after
    /// the step.
    /// </summary>
    private sealed class PairTracker : Component
    {
        public HashSet<(string, string)> Open { get; set; } = [];
        public List<string> Faults { get; set; } = [];

        protected override void OnTriggerEnter(Collider2D other)
        {
            if (string.CompareOrdinal(Name, other.Name) < 0 && !Open.Add((Name, other.Name)))
                Faults.Add($"second enter {Name}/{other.Name}");
        }

        protected override void OnTriggerExit(Collider2D other)
        {
            if (string.CompareOrdinal(Name, other.Name) < 0 && !Open.Remove((Name, other.Name)))
                Faults.Add($"exit without enter {Name}/{other.Name}");
        }
    }

    // The grid keeps the cells near the origin in an array and the others in a dictionary: a scene spread over
    // 1,200 units has most of its cells in the dictionary, and colliders and rays crossing from one to the other.
    [Theory]
    [InlineData(1, 60f)]
    [InlineData(2, 60f)]
    [InlineData(3, 60f)]
    [InlineData(4, 600f)]
    public void Tracked_overlaps_and_queries_match_brute_force(int seed, float spread)
    {
        var s = new PhysicsScene();
        var rng = new Random(seed);
        var open = new HashSet<(string, string)>();
        var faults = new List<string>();
        var circles = new List<CircleCollider2D>();
        // Sizes and query lengths grow with the spread, so a wide scene has as many overlaps and hits.
        float scale = spread / 60f;
        for (int i = 0; i < 80; i++)
        {
            // A few circles are far larger than the grid handles per cell; they take the large-collider path.
            float r = i < 2 ? 150f : (float)(rng.NextDouble() * 3 * scale + 0.1);
            var o = s.Circle($"c{i:00}", Coord(rng, spread), Coord(rng, spread), r, trigger: true, probe: false);
            o.AddComponent(new PairTracker { Open = open, Faults = faults });
            circles.Add(o.GetComponent<CircleCollider2D>()!);
        }

        for (int step = 0; step < 60; step++)
        {
            // Changing the cell size halfway, with overlaps open, must neither lose a pair nor
            // report one twice.
            if (step == 30)
                s.Physics.CellSize = 1.5f;
            foreach (var c in circles)
            {
                // A roll moves the circle in 25% of cases, toggles it in 5% and resizes it in 2%.
                // Names starting with c0 are never resized, so c00 and c01 keep radius 150, while
                // the others stay at 60.1 or less even at scale 10. CheckQueries relies on that
                // gap when it splits them at 100.
                double roll = rng.NextDouble();
                if (roll < 0.25)
                    PhysicsScene.MoveTo(c.SceneObject, Coord(rng, spread), Coord(rng, spread));
                else if (roll < 0.3)
                    c.Enabled = !c.Enabled;
                else if (roll < 0.32 && !c.SceneObject.Name.StartsWith("c0"))
                    c.Radius = (float)(rng.NextDouble() * 6 * scale + 0.1);
            }
            s.Steps();

            Assert.Empty(faults);
            Assert.Equal(BruteForcePairs(circles).Order(), open.Order());
            CheckQueries(s, circles, rng, spread, scale);
        }
    }

    private static float Coord(Random rng, float spread) => (float)((rng.NextDouble() * 2 - 1) * spread);

    /// <summary>
    /// Pairs within 0.001 of touching are refused, since rounding could decide them either way.
    /// With radii 1 and 2, a distance up to 2.999 is a pair, one up to 3.001 throws and a greater
    /// one is no pair.
    /// </summary>
    private static IEnumerable<(string, string)> BruteForcePairs(List<CircleCollider2D> circles)
    {
        var live = circles.Where(c => c.Enabled).ToList();
        for (int i = 0; i < live.Count; i++)
        for (int j = i + 1; j < live.Count; j++)
        {
            var (a, b) = (live[i], live[j]);
            if (Vector2.Distance(Centre(a), Centre(b)) <= a.Radius + b.Radius - 1e-3f)
                yield return string.CompareOrdinal(a.Name, b.Name) < 0 ? (a.Name, b.Name) : (b.Name, a.Name);
            else if (Vector2.Distance(Centre(a), Centre(b)) <= a.Radius + b.Radius + 1e-3f)
                throw new InvalidOperationException("Rerun with another seed: a pair sits right on the edge.");
        }
    }

    private static Vector2 Centre(Collider2D c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    private static void CheckQueries(PhysicsScene s, List<CircleCollider2D> circles, Random rng, float spread, float scale)
    {
        var live = circles.Where(c => c.Enabled && c.Radius < 100f).ToList();
        int small = s.World.Layers.GetMask("Default");
        foreach (var c in circles)
            if (c.Radius >= 100f)
                c.SceneObject.Layer = s.Layer("Wall"); // keep the huge ones out of the masked queries
        for (int q = 0; q < 5; q++)
        {
            var o = new Vector2(Coord(rng, spread), Coord(rng, spread));
            float angle = (float)(rng.NextDouble() * Math.PI * 2);
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var hit = s.Physics.Raycast(o, d, 200f * scale, small);
            float best = float.PositiveInfinity;
            foreach (var c in live)
            {
                // Solves |m + t·d| = radius for the smaller t, with d of length 1. A centre 5
                // ahead with radius 1 gives b = -5, cc = 24, disc = 1 and t = 4. A start inside
                // the circle (cc <= 0) counts as distance 0, and b > 0 means the circle lies
                // behind.
                var m = o - Centre(c);
                float b = Vector2.Dot(m, d), cc = m.LengthSquared() - c.Radius * c.Radius;
                if (cc <= 0) { best = 0; continue; }
                float disc = b * b - cc;
                if (b <= 0 && disc >= 0 && -b - MathF.Sqrt(disc) <= 200f * scale)
                    best = MathF.Min(best, -b - MathF.Sqrt(disc));
            }
            if (float.IsPositiveInfinity(best))
                Assert.False(hit.Hit);
            else
                Assert.Equal(best, hit.Distance, 0.005 * scale);

            float radius = (float)(rng.NextDouble() * 10 * scale);
            int expected = live.Count(c => Vector2.Distance(Centre(c), o) <= c.Radius + radius);
            // The buffer has more slots than there are circles, so its length never caps the
            // count.
            Assert.Equal(expected, s.Physics.OverlapCircle(o, radius, new Collider2D[100], small));
        }
    }
}
