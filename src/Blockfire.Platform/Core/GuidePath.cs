using System.Numerics;

namespace Blockfire.Platform;

/// <summary>
/// A polyline through <see cref="Points"/> (in the object's local space): its length in world
/// units and the world point at a distance along it, clamped to its ends. The world points and
/// segment lengths are cached and rebuilt when the points or the object's placement change.
/// </summary>
public sealed class GuidePath : Component
{
    private List<Vector3> _points = new();
    // What the cache was built from: a copy of the points and the transform's version.
    private Vector3[] _builtFrom = Array.Empty<Vector3>();
    private Vector3[] _world = Array.Empty<Vector3>();
    // _cumulative[i] = distance from the start to point i.
    private float[] _cumulative = Array.Empty<float>();
    private int _builtCount = -1;
    private int _builtVersion;
    private float _length;

    /// <summary>The path's corners in local space. Edits in place are noticed on the next query.</summary>
    public List<Vector3> Points
    {
        get => _points;
        set => _points = value ?? new List<Vector3>();
    }

    public float Length
    {
        get
        {
            Refresh();
            return _length;
        }
    }

    /// <summary>The world point at <paramref name="distance"/> from the start; beyond either end, that end.</summary>
    public Vector3 PointAtDistance(float distance)
    {
        Refresh();
        int n = _builtCount;
        if (n == 0) return Transform.Position;
        if (n == 1 || !(distance > 0f)) return _world[0]; // also catches NaN
        if (distance >= _length) return _world[n - 1];
        // The first corner at or beyond the distance; paths are short, but the search is cheap either way.
        int lo = 1, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_cumulative[mid] < distance) lo = mid + 1;
            else hi = mid;
        }
        float start = _cumulative[lo - 1];
        float segment = _cumulative[lo] - start;
        if (segment <= 0f) return _world[lo];
        return Vector3.Lerp(_world[lo - 1], _world[lo], (distance - start) / segment);
    }

    /// <summary>The world point at a fraction (0..1, clamped) of the length.</summary>
    public Vector3 PointAtNormalized(float t) => PointAtDistance(MathX.Clamp01(t) * Length);

    /// <summary>Unit direction of the path at a distance (along the segment there); zero for a path without length.</summary>
    public Vector3 DirectionAtDistance(float distance)
    {
        Refresh();
        int n = _builtCount;
        if (n < 2 || _length <= 0f) return Vector3.Zero;
        float d = Math.Clamp(float.IsNaN(distance) ? 0f : distance, 0f, _length);
        for (int i = 1; i < n; i++)
        {
            if (_cumulative[i] < d || _cumulative[i] == _cumulative[i - 1]) continue;
            return Vector3.Normalize(_world[i] - _world[i - 1]);
        }
        return Vector3.Zero;
    }

    // The cache is made when the screen wakes the path, not at its first query in play.
    internal override void InternalAwake() => Refresh();

    private void Refresh()
    {
        var points = _points;
        int n = points.Count;
        int version = Transform.Version;
        if (n == _builtCount && version == _builtVersion && SameAsBuilt(points)) return;

        if (_builtFrom.Length < n)
        {
            _builtFrom = new Vector3[n];
            _world = new Vector3[n];
            _cumulative = new float[n];
        }
        var t = Transform;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            _builtFrom[i] = points[i];
            _world[i] = t.TransformPoint(points[i]);
            if (i > 0) total += Vector3.Distance(_world[i - 1], _world[i]);
            _cumulative[i] = total;
        }
        _length = total;
        _builtCount = n;
        _builtVersion = version;
    }

    private bool SameAsBuilt(List<Vector3> points)
    {
        for (int i = 0; i < points.Count; i++)
            if (points[i] != _builtFrom[i]) return false;
        return true;
    }
}
