using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>A road piece's control point; remembers where it was made and its serial number.</summary>
public sealed class RoadControlPoint : Behaviour
{
    public int order;
    public Vector3 posPoint;

    /// <summary>Serial numbers run on across pieces for as long as the game manager lives.</summary>
    public void SetInfo()
    {
        posPoint = Transform.Position;
        if (GameManager.Instance is { } manager)
        {
            order = manager.pointOrder;
            manager.pointOrder++;
        }
    }
}
