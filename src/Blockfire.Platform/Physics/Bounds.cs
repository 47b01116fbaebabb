using System.Numerics;

namespace Blockfire.Platform.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public bool Intersects(in Bounds o) => Overlap(Min, Max, o.Min, o.Max);

    /// <summary><see cref="Intersects"/> for two boxes given by their corners (touching faces count).</summary>
    internal static bool Overlap(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1)
        => a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;

    public bool Contains(Vector3 p)
    {
        var a0 = Min; var a1 = Max;
        return p.X >= a0.X && p.X <= a1.X && p.Y >= a0.Y && p.Y <= a1.Y && p.Z >= a0.Z && p.Z <= a1.Z;
    }

    /// <summary>Where along the segment from <paramref name="from"/> to <paramref name="to"/> (0..1) it first enters the box; false if it misses.</summary>
    public bool IntersectSegment(Vector3 from, Vector3 to, out float t) => IntersectSegment(Min, Max, from, to, out t);

    /// <summary><see cref="IntersectSegment(Vector3, Vector3, out float)"/> for the box with these corners.</summary>
    internal static bool IntersectSegment(Vector3 min, Vector3 max, Vector3 from, Vector3 to, out float t)
    {
        var d = to - from;
        float tMin = 0f, tMax = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
            float dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(dir) < 1e-12f)
            {
                if (o < lo || o > hi) { t = 0; return false; }
                continue;
            }
            float inv = 1f / dir;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { t = 0; return false; }
        }
        t = tMin;
        return true;
    }

    /// <summary>
    /// Distance along a ray (unit <paramref name="direction"/>) at which it enters the box, with
    /// the normal of the face it enters by. A ray that starts inside the box does not hit it.
    /// </summary>
    public bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        if (Contains(origin)) return false;
        float tMin = 0f, tMax = maxDistance;
        int enterAxis = -1;
        float enterSign = 0f;
        var min = Min; var max = Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            float dir = axis == 0 ? direction.X : axis == 1 ? direction.Y : direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(dir) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / dir;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; enterAxis = axis; enterSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (enterAxis < 0) return false;
        distance = tMin;
        normal = enterAxis == 0 ? new Vector3(enterSign, 0f, 0f) : enterAxis == 1 ? new Vector3(0f, enterSign, 0f) : new Vector3(0f, 0f, enterSign);
        return true;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
}
