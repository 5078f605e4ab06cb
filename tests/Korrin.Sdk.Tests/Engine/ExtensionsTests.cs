/*
 * Checks the extension methods on floats, vectors, scene objects and rigid bodies, mostly as
 * tables of input and expected result. Results that pass through sine and cosine are compared with
 * a small tolerance, the others exactly. Tests that need scene objects create a headless host
 * first.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Physics;
using Carena.Engine.Scene;
using Korrin.Tools.Extensions;

namespace Korrin.Sdk.Tests.Engine;

public class ExtensionsTests
{
    /// <summary>
    /// Needed because trigonometry on floats misses exact zeros: the cosine of 90 degrees comes out
    /// near -4e-8.
    /// </summary>
    private const float Eps = 1e-5f;

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(180f, -1f, 0f)]
    [InlineData(-90f, 0f, -1f)]
    public void Angle_conversions_start_along_x_and_turn_counterclockwise(float degrees, float x, float y)
    {
        var fromDegrees = degrees.DegreeToVector2();
        var fromRadians = (degrees * MathF.PI / 180f).RadianToVector2();
        AssertNear(new Vector2(x, y), fromDegrees);
        AssertNear(new Vector2(x, y), fromRadians);
    }

    /// <summary>
    /// The difference must be below epsilon, not equal to it: 1 and 1.5 with 0.5 fail, and so do
    /// equal numbers with epsilon 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.05f, 0.1f, true)]
    [InlineData(1f, 1.5f, 0.5f, false)]
    [InlineData(-2f, -2f, 0f, false)]
    public void AlmostEqual_is_a_strict_tolerance(float a, float b, float epsilon, bool expected)
    {
        Assert.Equal(expected, a.AlmostEqual(b, epsilon));
    }

    /// <summary>
    /// For 90 degrees (x, y) becomes (-y, x), so (0, 2) ends at (-2, 0).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 90f, 0f, 1f)]
    [InlineData(0f, 2f, 90f, -2f, 0f)]
    [InlineData(3f, 4f, -180f, -3f, -4f)]
    [InlineData(1f, 0f, 45f, 0.70710677f, 0.70710677f)]
    public void Rotate_turns_counterclockwise(float x, float y, float degrees, float ex, float ey)
    {
        AssertNear(new Vector2(ex, ey), new Vector2(x, y).Rotate(degrees));
    }

    /// <summary>
    /// (3, 4) has length 5, so a limit of 2.5 halves it to (1.5, 2). The square of 1e-30 underflows
    /// to 0 in a float, yet that vector must come back unchanged, as must the zero vector.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 2.5f, 1.5f, 2f)]
    [InlineData(3f, 4f, 10f, 3f, 4f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1e-30f, 0f, 1f, 1e-30f, 0f)]
    public void ClampMagnitude_shortens_only_long_vectors(float x, float y, float max, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), new Vector2(x, y).ClampMagnitude(max));
        // The same numbers laid on x and z, so the 3D overload must give the same result with y
        // still 0.
        var v3 = new Vector3(x, 0f, y).ClampMagnitude(max);
        Assert.Equal(new Vector3(ex, 0f, ey), v3);
    }

    [Fact]
    public void GetChildren_lists_direct_children_in_order()
    {
        _ = new HeadlessHost();
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var b = Child(root, "b");
        // A grandchild, which must not show up in the root's list.
        _ = Child(a, "deep");
        Assert.Equal([a, b], root.GetChildren());
        Assert.Empty(b.GetChildren());
    }

    /// <summary>
    /// (6, 8) has length 10 and is halved to fit 5. Scaling an infinite or NaN velocity would give
    /// NaN, so such a velocity is left as it stands.
    /// </summary>
    [Theory]
    [InlineData(6f, 8f, 5f, 3f, 4f)]
    [InlineData(1f, 1f, 5f, 1f, 1f)]
    [InlineData(float.NaN, 1f, 5f, float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 0f, 5f, float.PositiveInfinity, 0f)]
    public void ClampVelocity_writes_back_only_a_number(float x, float y, float max, float ex, float ey)
    {
        _ = new HeadlessHost();
        var body = new SceneObject("car").AddComponent<Rigidbody2D>();
        body.Velocity = new Vector2(x, y);
        body.ClampVelocity(max);
        // Assert.Equal goes through Equals, where NaN matches NaN; the == operator would fail the
        // NaN row.
        Assert.Equal(new Vector2(ex, ey), body.Velocity);
    }

    /// <summary>
    /// Creates the child in its parent's world, so both ends of the link belong to the same scene.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(parent.World, name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }
}
