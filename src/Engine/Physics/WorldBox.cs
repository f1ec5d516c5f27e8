using System.Numerics;
using System.Runtime.CompilerServices;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Physics;

/// <summary>
/// A collider's box in world space: a centre and two half-edge vectors. Under a parent's
/// non-uniform scale a rotated child box becomes a parallelogram, which this covers exactly.
/// </summary>
internal struct WorldBox
{
    public float Cx, Cy;   // centre
    public float Ax, Ay;   // half of the local x edge
    public float Bx, By;   // half of the local y edge

    public static WorldBox Of(BoxCollider c) => Of(c.Owner.Transform, c);

    /// <summary>The box of <paramref name="c"/>, whose object has the transform <paramref name="t"/>.</summary>
    public static WorldBox Of(Transform t, BoxCollider c) => Of(t.LocalToWorld, c.Size, c.Offset);

    /// <summary>A box of <paramref name="size"/> at <paramref name="o"/> in the space of the world matrix <paramref name="m"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WorldBox Of(in Matrix4x4 m, Vector2 size, Vector2 o)
    {
        // Row vectors: world = local × matrix; only the plane part matters (z scale may be 0).
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        return new WorldBox
        {
            Cx = o.X * m.M11 + o.Y * m.M21 + m.M41,
            Cy = o.X * m.M12 + o.Y * m.M22 + m.M42,
            Ax = hx * m.M11,
            Ay = hx * m.M12,
            Bx = hy * m.M21,
            By = hy * m.M22,
        };
    }

    /// <summary>Half the width of the axis-aligned bounds.</summary>
    public readonly float ExtentX => MathF.Abs(Ax) + MathF.Abs(Bx);

    public readonly float ExtentY => MathF.Abs(Ay) + MathF.Abs(By);

    /// <summary>Projection radius onto a (not necessarily unit) axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float Radius(float nx, float ny) => MathF.Abs(Ax * nx + Ay * ny) + MathF.Abs(Bx * nx + By * ny);

    public readonly bool Contains(Vector2 p)
    {
        float dx = p.X - Cx, dy = p.Y - Cy;
        if (MathF.Abs(dx) > ExtentX || MathF.Abs(dy) > ExtentY) return false;
        // The normals of both edges separate a point outside the parallelogram.
        if (MathF.Abs(-Ay * dx + Ax * dy) > Radius(-Ay, Ax)) return false;
        if (MathF.Abs(-By * dx + Bx * dy) > Radius(-By, Bx)) return false;
        return true;
    }
}

/// <summary>Exact tests between two world boxes, at rest or moving in a straight line during the step.</summary>
internal static class BoxTests
{
    /// <summary>
    /// Overlap at the end of the step: separating axes are the world x and y axes and the normals
    /// of the four edges (enough for two parallelograms; the first two also cover degenerate boxes).
    /// </summary>
    public static bool Overlap(in WorldBox p, in WorldBox q)
    {
        float dx = p.Cx - q.Cx, dy = p.Cy - q.Cy;
        if (MathF.Abs(dx) > p.ExtentX + q.ExtentX) return false;
        if (MathF.Abs(dy) > p.ExtentY + q.ExtentY) return false;
        return !Separates(-p.Ay, p.Ax, dx, dy, p, q)
            && !Separates(-p.By, p.Bx, dx, dy, p, q)
            && !Separates(-q.Ay, q.Ax, dx, dy, p, q)
            && !Separates(-q.By, q.Bx, dx, dy, p, q);
    }

    /// <summary>
    /// Overlap at any moment of the step, when p moved by (pdx, pdy) and q by (qdx, qdy) to reach
    /// their end positions. This is a segment (the relative motion) against the Minkowski difference
    /// of the two boxes: clipping the segment to the slab of every edge normal and of the segment's
    /// own normal is exact; the world axes make degenerate boxes safe.
    /// </summary>
    public static bool OverlapSwept(in WorldBox p, in WorldBox q, float pdx, float pdy, float qdx, float qdy)
    {
        float dx = p.Cx - q.Cx, dy = p.Cy - q.Cy;     // offset at the end
        float rx = pdx - qdx, ry = pdy - qdy;         // offset at reverse time s is d − s·r, s in [0, 1]
        float lo = 0, hi = 1;
        if (!Clip(1, 0, dx, dy, rx, ry, p.ExtentX + q.ExtentX, ref lo, ref hi)) return false;
        if (!Clip(0, 1, dx, dy, rx, ry, p.ExtentY + q.ExtentY, ref lo, ref hi)) return false;
        if (!Clip(-p.Ay, p.Ax, dx, dy, rx, ry, Radius(-p.Ay, p.Ax, p, q), ref lo, ref hi)) return false;
        if (!Clip(-p.By, p.Bx, dx, dy, rx, ry, Radius(-p.By, p.Bx, p, q), ref lo, ref hi)) return false;
        if (!Clip(-q.Ay, q.Ax, dx, dy, rx, ry, Radius(-q.Ay, q.Ax, p, q), ref lo, ref hi)) return false;
        if (!Clip(-q.By, q.Bx, dx, dy, rx, ry, Radius(-q.By, q.Bx, p, q), ref lo, ref hi)) return false;
        // The motion's own normal: the offset never changes along it.
        float nx = -ry, ny = rx;
        return MathF.Abs(dx * nx + dy * ny) <= Radius(nx, ny, p, q);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Radius(float nx, float ny, in WorldBox p, in WorldBox q) => p.Radius(nx, ny) + q.Radius(nx, ny);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Separates(float nx, float ny, float dx, float dy, in WorldBox p, in WorldBox q) =>
        MathF.Abs(dx * nx + dy * ny) > p.Radius(nx, ny) + q.Radius(nx, ny);

    /// <summary>Narrows [lo, hi] to the times s at which |(d − s·r)·n| ≤ radius.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Clip(float nx, float ny, float dx, float dy, float rx, float ry, float radius, ref float lo, ref float hi)
    {
        float along = dx * nx + dy * ny;
        float speed = rx * nx + ry * ny;
        if (speed == 0) return MathF.Abs(along) <= radius;
        float t0 = (along - radius) / speed, t1 = (along + radius) / speed;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > lo) lo = t0;
        if (t1 < hi) hi = t1;
        return lo <= hi;
    }
}
