using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Bench;

/// <summary>
/// Watches one game from outside between frames, without touching it: numbers the road pieces in
/// the order the game lays them out, remembers where the vehicle last had road under it, and at a
/// death says where it happened, how sharply the road turned there, whether the road left a way
/// through (<see cref="WayThrough"/>; none for a fall where the road stops) and how long the obstacle hit had been on the screen.
/// </summary>
public sealed class RoadWatch(Runtime runtime) : IDisposable
{
    readonly RoadEndFalls roadEnd = new();

    public void Dispose() => roadEnd.Dispose();

    readonly List<RoadPiece> pieces = [];
    readonly Dictionary<RoadPiece, int> indexOf = [];
    readonly Dictionary<RoadPiece, Vector3> laidAt = [];
    int nextIndex;
    long lookedUpObjects = -1;
    RoadPiece? lastSeen;
    Vector3 lastGround;
    bool hasGround;
    readonly List<Obstacle> obstacles = [];
    readonly Dictionary<Obstacle, Sighting> sightings = [];
    long obstaclesLookedUp = -1;

    /// <summary>
    /// One placement of an obstacle: where it stood when last looked at, and since when it has been
    /// on the screen (looks away shorter than <see cref="Glance"/> not counted).
    /// </summary>
    sealed class Sighting
    {
        public bool Placed;
        public Vector3 At;
        public double ShownSince = -1;
        public double LastShown = -1;
    }

    /// <summary>Seconds out of view that a player bridges, still knowing where an obstacle stands and how it moves.</summary>
    const double Glance = 0.3;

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

        Sight();
    }

    /// <summary>Metres an obstacle may move between frames and still be the same placement (a sweep moves a few centimetres).</summary>
    const float Replaced = 3f;

    /// <summary>Notes, for each placed obstacle, since when the camera has shown it, by the rule the scripted player sees by.</summary>
    void Sight()
    {
        if (runtime.ObjectsCreated != obstaclesLookedUp)
        {
            obstaclesLookedUp = runtime.ObjectsCreated;
            runtime.FindObjectsOfType(obstacles, includeInactive: true);
        }

        var camera = Camera.Main;
        var now = runtime.Clock.GameTime;
        var playing = GameManager.Instance is { GameState: GameState.Playing };
        foreach (var obstacle in obstacles)
        {
            if (!sightings.TryGetValue(obstacle, out var seen))
            {
                seen = new Sighting();
                sightings[obstacle] = seen;
            }

            if (!obstacle.IsAlive() || !obstacle.SceneObject.ActiveInHierarchy)
            {
                seen.Placed = false;
                continue;
            }

            var at = obstacle.Transform.Position;
            if (!seen.Placed || Vector3.DistanceSquared(at, seen.At) > Replaced * Replaced)
            {
                seen.Placed = true;
                seen.ShownSince = seen.LastShown = -1;
            }

            seen.At = at;
            if (playing && camera is not null && ScriptedPlayer.Shows(camera, obstacle, runtime.Input.ScreenWidth, runtime.Input.ScreenHeight))
            {
                if (seen.ShownSince < 0 || now - seen.LastShown > Glance)
                {
                    seen.ShownSince = now;
                }

                seen.LastShown = now;
            }
        }
    }

    /// <summary>
    /// Seconds of game time the obstacle that <paramref name="part"/> belongs to has been on the screen
    /// up to now; 0 when it is not (or never was), −1 when the part is no obstacle's.
    /// </summary>
    public double ShownFor(SceneObject part)
    {
        for (var t = part.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Obstacle>() is { } obstacle)
            {
                var now = runtime.Clock.GameTime;
                return sightings.TryGetValue(obstacle, out var seen) && seen.ShownSince >= 0 && now - seen.LastShown <= Glance ? now - seen.ShownSince : 0;
            }
        }

        return -1;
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
        // A fall where the road stops had no road to stay on.
        var way = killedBy is null && roadEnd.FellAtEnd ? WayThrough.RoadEnded : WayThrough.Judge(path, here, speed, rate, blocks);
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
