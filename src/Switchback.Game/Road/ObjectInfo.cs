using System.Numerics;

namespace Switchback.Game;

/// <summary>A spawn slot on a road piece, in world space: where an item goes and how the road lies there.</summary>
public struct ObjectInfo(Vector3 position, Vector3 vectorUp, Vector3 vectorRight, Quaternion rotation)
{
    public Vector3 position = position;
    public Vector3 vectorUp = vectorUp;
    public Vector3 vectorRight = vectorRight;
    public Quaternion rotation = rotation;
}
