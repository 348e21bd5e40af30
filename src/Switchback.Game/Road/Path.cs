using System.Runtime.CompilerServices;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// A Catmull-Rom curve through control points, sampled by chord distance from the first point.
/// Sampling reuses the scratch fields below and allocates nothing; one path must not be sampled
/// from two threads at once.
/// </summary>
public sealed class Path
{
    public float TotalDistance;

    Vector3[] _points = [];
    Vector3[] _upDirections = [];
    float[] _distances = [];
    bool _isCircuit;
    int _numPoints;

    PathPoint _pathPoint;
    int _lastSegment = 1;
    float _interpolation;
    readonly int[] _four_indices = [0, 1, 2, 3];
    readonly Vector3[] _four_points = new Vector3[4];

    public int NumPoints => _numPoints;

    public bool IsCircuit => _isCircuit;

    /// <summary>Segment parameter of the last sample.</summary>
    internal float Interpolation => _interpolation;

    /// <summary>The four control point indices the last sample used.</summary>
    internal ReadOnlySpan<int> FourIndices => _four_indices;

    internal ReadOnlySpan<float> Distances => _distances;

    /// <summary>Installs the points and up directions (kept by reference) and rebuilds the distance table.</summary>
    public void SetPoints(Vector3[] points, Vector3[] ups, bool isCircuit)
    {
        _isCircuit = isCircuit;
        _points = points;
        _upDirections = ups;
        TotalDistance = 0f;
        _numPoints = points.Length;
        var n = _numPoints;
        _distances = new float[isCircuit ? n + 1 : n];
        for (var i = 0; i < n - 1; i++)
        {
            _distances[i] = TotalDistance;
            TotalDistance += Vector3.Distance(points[i + 1], points[i]);
        }

        if (isCircuit)
        {
            _distances[n - 1] = TotalDistance;
            TotalDistance += Vector3.Distance(points[0], points[n - 1]);
        }

        _distances[^1] = TotalDistance;
        _lastSegment = 1;
    }

    /// <summary>
    /// The smallest p >= 1 with D[p] >= d, as a walk from the start would find it. Callers mostly
    /// sample along the path, so the last sample's segment and the one after it are tried first.
    /// </summary>
    int FindSegment(float d)
    {
        var distances = _distances;
        var last = _lastSegment;
        if (last < distances.Length && distances[last] >= d && (last == 1 || distances[last - 1] < d))
        {
            return last;
        }

        if (last < distances.Length - 1 && distances[last] < d && distances[last + 1] >= d)
        {
            _lastSegment = last + 1;
            return last + 1;
        }

        // The table never decreases, so halving finds the same entry as the walk.
        int lo = 1, hi = distances.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (distances[mid] < d)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        _lastSegment = lo;
        return lo;
    }

    /// <summary>The frame at chord distance <paramref name="dist"/>: open paths clamp, circuits wrap.</summary>
    // Only shaping samples a path, a few times a game: compiled optimised from the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PathPoint GetPathPoint(float dist, bool isSmooth)
    {
        var n = _numPoints;
        var d = _isCircuit
            ? (dist + TotalDistance) % TotalDistance
            : Math.Clamp(dist, 0f, TotalDistance);

        var p = FindSegment(d);

        var distances = _distances;
        var d0 = distances[p - 1];
        var d1 = distances[p];
        var t = d0 == d1 ? 0f : MathX.Clamp01((d - d0) / (d1 - d0));
        _interpolation = t;

        // The wrap-arounds below are the modulo forms, written as compares: p never exceeds n.
        var q = p == n ? 0 : p;
        int i0, i3;
        var i1 = q == 0 ? n - 1 : q - 1;
        if (_isCircuit)
        {
            i0 = q >= 2 ? q - 2 : q + n - 2;
            i3 = q + 1 == n ? 0 : q + 1;
        }
        else
        {
            i0 = Math.Clamp(q - 2, 0, n - 1);
            i3 = Math.Clamp(q + 1, 0, n - 1);
        }

        _four_indices[0] = i0;
        _four_indices[1] = i1;
        _four_indices[2] = q;
        _four_indices[3] = i3;

        var points = _points;
        Vector3 position, forward;
        if (isSmooth)
        {
            _four_points[0] = points[i0];
            _four_points[1] = points[i1];
            _four_points[2] = points[q];
            _four_points[3] = points[i3];
            var spline = new SplineMath.CatmullRomSpan(points[i0], points[i1], points[q], points[i3]);
            position = spline.At(t);
            forward = MathX.Normalized(spline.At(t + 0.01f) - position);
        }
        else
        {
            position = MathX.Lerp(points[i1], points[q], t);
            forward = MathX.Normalized(points[q] - points[i1]);
        }

        var u = MathX.Lerp(_upDirections[i1], _upDirections[q], t);
        var right = MathX.Normalized(Vector3.Cross(u, forward));
        var up = MathX.Normalized(Vector3.Cross(forward, right));

        _pathPoint = new PathPoint(position, forward, up, right);
        return _pathPoint;
    }
}
