/*
 * Answers geometric questions about colliders from their world-space centre, half sizes, axis and
 * bounds, without changing them or keeping state. Each public test looks at whether a shape is a
 * circle and picks the matching routine; a circle's radius is read from WorldHalf.X. Boxes are
 * handled by projecting onto WorldAxis and its perpendicular, which works only while that axis has
 * unit length. ContactPoint expects a pair that already overlaps, since it does not test for that
 * itself.
 */
using System.Numerics;

namespace Carena.Engine.Physics;

/// <summary>Overlap, containment, ray and contact-point tests of world shapes (circles and turned boxes).</summary>
/// <remarks>Shapes are closed sets: shapes that only touch overlap, and a point on an edge is inside.</remarks>
internal static class ShapeMath
{
    /// <summary>
    /// A quarter turn counter-clockwise, so (1, 0) becomes (0, 1); it turns a box's X axis into its
    /// Y axis and keeps the length.
    /// </summary>
    private static Vector2 Perp(Vector2 u) => new(-u.Y, u.X);

    /// <summary>
    /// Compares only the axis-aligned bounds, so turned boxes or circles can pass here and still be
    /// apart by Overlaps.
    /// </summary>
    public static bool AabbOverlap(Collider2D a, Collider2D b) =>
        a.AabbMin.X <= b.AabbMax.X && b.AabbMin.X <= a.AabbMax.X &&
        a.AabbMin.Y <= b.AabbMax.Y && b.AabbMin.Y <= a.AabbMax.Y;

    public static bool Overlaps(Collider2D a, Collider2D b)
    {
        if (a.IsCircle)
        {
            return b.IsCircle
                ? CircleCircle(a.WorldCenter, a.WorldHalf.X, b.WorldCenter, b.WorldHalf.X)
                : CircleBox(a.WorldCenter, a.WorldHalf.X, b);
        }
        return b.IsCircle ? CircleBox(b.WorldCenter, b.WorldHalf.X, a) : BoxBox(a, b);
    }

    public static bool OverlapsCircle(Collider2D c, Vector2 center, float radius) =>
        c.IsCircle ? CircleCircle(center, radius, c.WorldCenter, c.WorldHalf.X) : CircleBox(center, radius, c);

    private static bool CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb)
    {
        float r = ra + rb;
        return Vector2.DistanceSquared(ca, cb) <= r * r;
    }

    private static bool CircleBox(Vector2 center, float radius, Collider2D box)
    {
        var d = center - box.WorldCenter;
        var u = box.WorldAxis;
        var h = box.WorldHalf;
        float lx = Vector2.Dot(d, u), ly = Vector2.Dot(d, Perp(u));
        // Subtracting the clamped coordinate leaves the distance outside the box on that axis, 0
        // within it. With half sizes (2, 1) and a local centre (3, 2) both are 1, so a radius of
        // 1.5 overlaps (2 <= 2.25) and a radius of 1 does not.
        float dx = lx - Math.Clamp(lx, -h.X, h.X);
        float dy = ly - Math.Clamp(ly, -h.Y, h.Y);
        return dx * dx + dy * dy <= radius * radius;
    }

    private static bool BoxBox(Collider2D a, Collider2D b)
    {
        var d = b.WorldCenter - a.WorldCenter;
        var ua = a.WorldAxis;
        var va = Perp(ua);
        var ub = b.WorldAxis;
        var vb = Perp(ub);
        var ha = a.WorldHalf;
        var hb = b.WorldHalf;
        // Separating axes: the two edge directions of each box.
        float uu = MathF.Abs(Vector2.Dot(ua, ub)), uv = MathF.Abs(Vector2.Dot(ua, vb));
        float vu = MathF.Abs(Vector2.Dot(va, ub)), vv = MathF.Abs(Vector2.Dot(va, vb));
        // The boxes are apart if the centre distance along an axis exceeds the sum of both half
        // extents projected on it. For two boxes of half size 1, one turned 45 degrees, that sum
        // is 1 + 0.707 + 0.707, about 2.414.
        if (MathF.Abs(Vector2.Dot(d, ua)) > ha.X + hb.X * uu + hb.Y * uv) return false;
        if (MathF.Abs(Vector2.Dot(d, va)) > ha.Y + hb.X * vu + hb.Y * vv) return false;
        if (MathF.Abs(Vector2.Dot(d, ub)) > hb.X + ha.X * uu + ha.Y * vu) return false;
        if (MathF.Abs(Vector2.Dot(d, vb)) > hb.Y + ha.X * uv + ha.Y * vv) return false;
        return true;
    }

    public static bool ContainsPoint(Collider2D c, Vector2 p)
    {
        var d = p - c.WorldCenter;
        if (c.IsCircle)
            return d.LengthSquared() <= c.WorldHalf.X * c.WorldHalf.X;
        return MathF.Abs(Vector2.Dot(d, c.WorldAxis)) <= c.WorldHalf.X &&
               MathF.Abs(Vector2.Dot(d, Perp(c.WorldAxis))) <= c.WorldHalf.Y;
    }

    /// <summary>Where a ray (unit direction) first meets a shape within a length; from inside, at 0.</summary>
    public static bool Ray(Collider2D c, Vector2 origin, Vector2 dir, float maxDistance,
        out float t, out Vector2 normal)
    {
        // These values stand when the origin is already inside: distance 0 and a normal facing
        // back along the ray.
        t = 0f;
        normal = -dir;
        if (c.IsCircle)
        {
            float r = c.WorldHalf.X;
            var m = origin - c.WorldCenter;
            float cc = m.LengthSquared() - r * r;
            if (cc <= 0f)
                return true;
            float b = Vector2.Dot(m, dir);
            // The origin is outside here, so a positive b means the ray points away from the
            // centre and cannot hit.
            if (b > 0f)
                return false;
            // With a unit direction the quadratic's leading factor is 1, which is why no division
            // by it appears below.
            float disc = b * b - cc;
            if (disc < 0f)
                return false;
            t = MathF.Max(0f, -b - MathF.Sqrt(disc));
            if (t > maxDistance)
                return false;
            var n = origin + dir * t - c.WorldCenter;
            // A zero radius would divide by zero, so the reversed direction serves as the normal.
            normal = r > 0f ? n / r : -dir;
            return true;
        }

        var u = c.WorldAxis;
        var v = Perp(u);
        var h = c.WorldHalf;
        var rel = origin - c.WorldCenter;
        float ox = Vector2.Dot(rel, u), oy = Vector2.Dot(rel, v);
        if (MathF.Abs(ox) <= h.X && MathF.Abs(oy) <= h.Y)
            return true;
        float dx = Vector2.Dot(dir, u), dy = Vector2.Dot(dir, v);
        float tMin = 0f, tMax = maxDistance;
        var n0 = Vector2.Zero;
        // Each call narrows the same tMin..tMax interval, and the ray hits only if something
        // remains after both axes. On a tie, as at an exact corner, the first axis keeps the
        // normal.
        if (!Slab(ox, dx, h.X, ref tMin, ref tMax, u, ref n0) || !Slab(oy, dy, h.Y, ref tMin, ref tMax, v, ref n0))
            return false;
        t = tMin;
        normal = n0;
        return true;
    }

    private static bool Slab(float o, float d, float h, ref float tMin, ref float tMax, Vector2 axis,
        ref Vector2 normal)
    {
        // A ray parallel to the slab never crosses its faces, so it passes only if it starts
        // between them, and the interval stays as it was.
        if (MathF.Abs(d) < 1e-12f)
            return MathF.Abs(o) <= h;
        float inv = 1f / d;
        float t1 = (-h - o) * inv, t2 = (h - o) * inv;
        var n = -axis;
        // Travel against the axis meets the +h face first. With o = 5, d = -1, h = 2 the times
        // come out as 7 and 3, are swapped, and the normal becomes +axis.
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            n = axis;
        }
        if (t1 > tMin)
        {
            tMin = t1;
            normal = n;
        }
        if (t2 < tMax)
            tMax = t2;
        return tMin <= tMax;
    }

    /// <summary>A point where two overlapping shapes touch: the middle of their common region.</summary>
    public static Vector2 ContactPoint(Collider2D a, Collider2D b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var d = b.WorldCenter - a.WorldCenter;
            float len = d.Length();
            // Coinciding centres give no direction to divide by, so the shared centre is the
            // answer.
            if (len < 1e-6f)
                return a.WorldCenter;
            var n = d / len;
            var onA = a.WorldCenter + n * a.WorldHalf.X;
            var onB = b.WorldCenter - n * b.WorldHalf.X;
            // With radii 2 and centres at x = 0 and 3, onA is 2 and onB is 1, giving 1.5.
            return (onA + onB) * 0.5f;
        }
        if (a.IsCircle || b.IsCircle)
        {
            var circle = a.IsCircle ? a : b;
            var box = a.IsCircle ? b : a;
            return ClosestPointOnBox(box, circle.WorldCenter);
        }
        return BoxBoxPoint(a, b);
    }

    private static Vector2 ClosestPointOnBox(Collider2D box, Vector2 p)
    {
        var u = box.WorldAxis;
        var v = Perp(u);
        var d = p - box.WorldCenter;
        float lx = Math.Clamp(Vector2.Dot(d, u), -box.WorldHalf.X, box.WorldHalf.X);
        float ly = Math.Clamp(Vector2.Dot(d, v), -box.WorldHalf.Y, box.WorldHalf.Y);
        return box.WorldCenter + u * lx + v * ly;
    }

    private static Vector2 BoxBoxPoint(Collider2D a, Collider2D b)
    {
        // Clip A's outline by B's four edges and average the corners of what is left.
        Span<Vector2> poly = stackalloc Vector2[16];
        Span<Vector2> next = stackalloc Vector2[16];
        int count = Corners(a, poly);
        var ub = b.WorldAxis;
        var vb = Perp(ub);
        var cb = b.WorldCenter;
        var hb = b.WorldHalf;
        // The two buffers swap roles on each pass; four passes are an even number, so the result
        // ends up in poly, which is read below.
        count = Clip(poly, count, next, ub, Vector2.Dot(cb, ub) + hb.X);
        count = Clip(next, count, poly, -ub, -Vector2.Dot(cb, ub) + hb.X);
        count = Clip(poly, count, next, vb, Vector2.Dot(cb, vb) + hb.Y);
        count = Clip(next, count, poly, -vb, -Vector2.Dot(cb, vb) + hb.Y);
        // Rounding can clip away everything when the boxes barely touch.
        if (count == 0)
            return ClosestPointOnBox(b, a.WorldCenter);
        var sum = Vector2.Zero;
        for (int i = 0; i < count; i++)
            sum += poly[i];
        return sum / count;
    }

    private static int Corners(Collider2D box, Span<Vector2> dst)
    {
        var u = box.WorldAxis * box.WorldHalf.X;
        var v = Perp(box.WorldAxis) * box.WorldHalf.Y;
        var c = box.WorldCenter;
        // The corners go round the outline in order, as Clip joins each one to the next.
        dst[0] = c - u - v;
        dst[1] = c + u - v;
        dst[2] = c + u + v;
        dst[3] = c - u + v;
        return 4;
    }

    // Keeps the part of a polygon where dot(p, n) <= limit.
    private static int Clip(Span<Vector2> src, int count, Span<Vector2> dst, Vector2 n, float limit)
    {
        int outCount = 0;
        for (int i = 0; i < count && outCount < dst.Length - 1; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % count];
            // Signed distances from the edge: a corner at exactly 0 is kept, and the strict
            // crossing test then adds no duplicate for it. With dp = -1 and dq = 3 the cut lies a
            // quarter of the way from p to q.
            float dp = Vector2.Dot(p, n) - limit, dq = Vector2.Dot(q, n) - limit;
            if (dp <= 0f)
                dst[outCount++] = p;
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
                dst[outCount++] = p + (q - p) * (dp / (dp - dq));
        }
        return outCount;
    }
}
