using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Bench;

/// <summary>
/// Watches one game from outside between frames, without touching it: numbers the road pieces in
/// the order the game lays them out, remembers where the vehicle last had road under it, and at a
/// death says where it happened, how sharply the road turned there and whether the road left a way
/// through (<see cref="WayThrough"/>).
/// </summary>
public sealed class RoadWatch(Runtime runtime)
{
    readonly List<RoadPiece> pieces = [];
    readonly Dictionary<RoadPiece, int> indexOf = [];
    readonly Dictionary<RoadPiece, Vector3> laidAt = [];
    int nextIndex;
    long lookedUpObjects = -1;
    RoadPiece? lastSeen;
    Vector3 lastGround;
    bool hasGround;

    /// <summary>Looks at the game after a frame.</summary>
    public void AfterFrame()
    {
        if (RoadManager.Instance?.lastRoadPiece is { } last && (last != lastSeen || laidAt.GetValueOrDefault(last) != last.startPoint))
        {
            Laid(last);
            lastSeen = last;
        }

        if (GameManager.Instance?.playerController is { } vehicle && vehicle.IsAlive() && vehicle.isActivePlayer && !vehicle.isFalling)
        {
            lastGround = vehicle.Transform.Position;
            hasGround = true;
        }
    }

    /// <summary>A piece became the far end of the road: the first time, the chain it ends is numbered from its start.</summary>
    void Laid(RoadPiece last)
    {
        if (nextIndex == 0)
        {
            LookUp();
            var chain = new List<RoadPiece> { last };
            for (var guard = 0; guard < pieces.Count; guard++)
            {
                var before = pieces.FirstOrDefault(p => p != chain[^1] && p.isCheckPos && Vector3.DistanceSquared(p.endPoint, chain[^1].startPoint) < 0.01f && !chain.Contains(p));
                if (before is null)
                {
                    break;
                }

                chain.Add(before);
            }

            chain.Reverse();
            foreach (var piece in chain)
            {
                Number(piece);
            }

            return;
        }

        Number(last);
    }

    void Number(RoadPiece piece)
    {
        indexOf[piece] = nextIndex++;
        laidAt[piece] = piece.startPoint;
    }

    void LookUp()
    {
        if (runtime.ObjectsCreated != lookedUpObjects)
        {
            lookedUpObjects = runtime.ObjectsCreated;
            runtime.FindObjectsOfType(pieces, includeInactive: true);
        }
    }

    /// <summary>Where a death happened: the piece and distance along it, the road's turn there, and the estimate of a way through.</summary>
    public (int Piece, double Along, double Turn, string WayThrough) Death(PlayerController vehicle, SceneObject? killedBy)
    {
        var at = killedBy is null && hasGround ? lastGround : vehicle.Transform.Position;
        LookUp();
        RoadPiece? best = null;
        var bestNode = 0;
        var bestDistance = float.MaxValue;
        foreach (var piece in pieces)
        {
            if (!indexOf.ContainsKey(piece) || !piece.isCheckPos || !piece.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            for (var i = 0; i < piece.nodeList.Count; i++)
            {
                var d = Vector3.DistanceSquared(piece.nodeList[i], at);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = piece;
                    bestNode = i;
                }
            }
        }

        if (best is null)
        {
            return (-1, 0, 0, "");
        }

        var along = 0.0;
        for (var i = 1; i <= bestNode; i++)
        {
            along += Vector3.Distance(best.nodeList[i - 1], best.nodeList[i]);
        }

        var path = Around(best, bestNode, out var here);
        var turn = TurnDegreesPerMetre(path, here, TurnWindow);
        var speed = GameManager.Instance?.PlayerSpeedMove ?? SceneData.PlayerSpeedMove;
        var rate = GameManager.Instance?.PlayerSpeedRotate ?? SceneData.PlayerSpeedRotate;
        var blocks = killedBy is not null ? Blocks(path, here) : [];
        var way = WayThrough.Judge(path, here, speed, rate, blocks);
        return (indexOf[best], along, turn, way);
    }

    /// <summary>Metres either side of a point over which its turn is measured.</summary>
    const float TurnWindow = 2f;

    /// <summary>
    /// The centre line through <paramref name="node"/> of <paramref name="piece"/>, joined with the live
    /// pieces laid out just before and after it; <paramref name="here"/> is that node's place in it.
    /// </summary>
    List<Vector3> Around(RoadPiece piece, int node, out int here)
    {
        var index = indexOf[piece];
        var path = new List<Vector3>();
        here = node;
        if (PieceNumbered(index - 1) is { } before)
        {
            path.AddRange(before.nodeList);
            here += before.nodeList.Count;
        }

        path.AddRange(piece.nodeList);
        if (PieceNumbered(index + 1) is { } after)
        {
            path.AddRange(after.nodeList);
        }

        // Pieces meet at a shared node; a repeated point has no direction.
        for (var i = path.Count - 1; i > 0; i--)
        {
            if (Vector3.DistanceSquared(path[i], path[i - 1]) < 1e-6f)
            {
                path.RemoveAt(i);
                if (i <= here)
                {
                    here--;
                }
            }
        }

        return path;
    }

    RoadPiece? PieceNumbered(int index)
    {
        foreach (var (piece, i) in indexOf)
        {
            if (i == index && piece.isCheckPos && piece.SceneObject.ActiveInHierarchy && laidAt[piece] == piece.startPoint)
            {
                return piece;
            }
        }

        return null;
    }

    /// <summary>Heading change in the ground plane per metre of path, over <paramref name="window"/> metres either side of node <paramref name="here"/>.</summary>
    public static double TurnDegreesPerMetre(List<Vector3> path, int here, float window)
    {
        if (path.Count < 3)
        {
            return 0;
        }

        var from = here;
        var back = 0f;
        while (from > 0 && back < window)
        {
            back += Flat(path[from] - path[from - 1]).Length();
            from--;
        }

        var to = here;
        var ahead = 0f;
        while (to < path.Count - 1 && ahead < window)
        {
            ahead += Flat(path[to + 1] - path[to]).Length();
            to++;
        }

        if (to - from < 2 || back + ahead < 1e-3f)
        {
            return 0;
        }

        var a = Flat(path[from + 1] - path[from]);
        var b = Flat(path[to] - path[to - 1]);
        return MathF.Abs(MathX.SignedAngle(a, b, Vector3.UnitY)) / (back + ahead);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Obstacle parts standing (collider on) within a few metres of the death point, as spans of the
    /// road: where they are at the moment of the death, which is where the vehicle met them.
    /// </summary>
    List<WayThrough.Block> Blocks(List<Vector3> path, int here)
    {
        var blocks = new List<WayThrough.Block>();
        var obstacles = new List<Obstacle>();
        runtime.FindObjectsOfType(obstacles);
        foreach (var obstacle in obstacles)
        {
            for (var c = 0; c < obstacle.Transform.ChildCount; c++)
            {
                var part = obstacle.Transform.GetChild(c);
                if (!part.SceneObject.ActiveInHierarchy || !part.SceneObject.CompareTag(SceneData.ObstacleTag)
                    || part.SceneObject.GetComponent<Collider>() is not { Enabled: true })
                {
                    continue;
                }

                if (WayThrough.Locate(path, part.Position, out var along, out var lateral)
                    && MathF.Abs(along - WayThrough.Distance(path, here)) < BlockReach)
                {
                    var half = 0.5f * part.LossyScale.X;
                    var depth = 0.5f * part.LossyScale.Z;
                    blocks.Add(new WayThrough.Block(along - depth, along + depth, lateral - half, lateral + half));
                }
            }
        }

        return blocks;
    }

    /// <summary>Metres before and after the death point within which obstacle parts count.</summary>
    const float BlockReach = 4f;
}
