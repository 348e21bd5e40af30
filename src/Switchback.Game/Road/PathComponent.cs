using System.Globalization;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>The path of a road piece, built from the piece's children (its control points).</summary>
public sealed class PathComponent : Behaviour
{
    public bool isSmooth = true;
    public bool isCircuit;

    /// <summary>Sampling step of a design-time drawing; play never reads it.</summary>
    public float gizmoLineSize = 1f;

    readonly Path _path = new();

    public Path Path => _path;

    public float TotalDistance => _path.TotalDistance;

    public PathPoint GetPathPoint(float dist) => _path.GetPathPoint(dist, isSmooth);

    /// <summary>
    /// Renames the children "point 0", "point 1", ... and rebuilds the path from their local positions
    /// and up axes. Fewer than two children leave the previous path in place.
    /// </summary>
    public void UpdatePath()
    {
        var k = Transform.ChildCount;
        var points = new Vector3[k];
        var ups = new Vector3[k];
        for (var i = 0; i < k; i++)
        {
            var child = Transform.GetChild(i);
            child.SceneObject.Name = "point " + i.ToString(CultureInfo.InvariantCulture);
            points[i] = child.LocalPosition;
            ups[i] = Vector3.Transform(Vector3.UnitY, child.LocalRotation);
        }

        if (k >= 2)
        {
            _path.SetPoints(points, ups, isCircuit);
        }
    }
}
