using System.Numerics;

namespace Switchback.Game;

/// <summary>A frame sampled on a path: a position and three unit axes, in path space.</summary>
public struct PathPoint(Vector3 point, Vector3 forward, Vector3 up, Vector3 right)
{
    public Vector3 point = point;
    public Vector3 forward = forward;
    public Vector3 up = up;
    public Vector3 right = right;
}
