using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

// What it sees of the road: the nodes ahead across pieces, and where a point lies along them.
public sealed partial class ScriptedPlayer
{
    /// <summary>Fills <see cref="ahead"/> with road nodes from the one nearest the vehicle onward, across pieces.</summary>
    bool RoadAhead(Vector3 position)
    {
        ahead.Clear();
        aheadFrom.Clear();
        RoadPiece? best = null;
        var bestIndex = -1;
        var bestDistance = float.MaxValue;
        foreach (var piece in pieces)
        {
            if (!piece.isCheckPos || !piece.IsAlive() || !piece.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            // A run of nodes whose box lies no nearer than the best so far holds no better node.
            var nodes = piece.nodeList;
            var boxes = BoxesOf(piece);
            for (var k = 0; k < boxes.Count; k++)
            {
                if (DistanceSquared(boxes[k], position) >= bestDistance)
                {
                    continue;
                }

                var end = Math.Min(nodes.Count, (k + 1) * NodeRun);
                for (var i = k * NodeRun; i < end; i++)
                {
                    var d = Vector3.DistanceSquared(nodes[i], position);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = piece;
                        bestIndex = i;
                    }
                }
            }
        }

        var needed = Math.Min(MaxRoad, (int)((planSeconds * SceneData.PlayerSpeedMove * 1.2f + 10f) / SceneData.RoadStep) + 2);
        for (var piece = best; piece is not null && ahead.Count < needed;)
        {
            var memory = EntryOf(piece);
            for (var i = piece == best ? bestIndex : 0; i < piece.nodeList.Count && ahead.Count < needed; i++)
            {
                ahead.Add(piece.nodeList[i]);
                aheadFrom.Add((memory, i));
            }

            piece = NextPiece(piece);
        }

        return ahead.Count >= 2;
    }

    /// <summary>Nodes per box of <see cref="BoxesOf"/>.</summary>
    const int NodeRun = 16;

    /// <summary>
    /// The boxes around each run of a piece's nodes, made again when the piece's nodes change
    /// (shaped, or moved to the end of the road).
    /// </summary>
    List<(Vector3 Min, Vector3 Max)> BoxesOf(RoadPiece piece) => EntryOf(piece).Boxes;

    /// <summary>What it keeps of a piece: the boxes round its nodes and how far along it it has seen.</summary>
    NodeBoxes EntryOf(RoadPiece piece)
    {
        var nodes = piece.nodeList;
        if (!nodeBoxes.TryGetValue(piece, out var entry))
        {
            entry = new NodeBoxes();
            nodeBoxes[piece] = entry;
        }

        if (entry.Count == nodes.Count && (nodes.Count == 0 || entry.First == nodes[0]))
        {
            return entry;
        }

        // Shaped, or moved on to the end of the road: a stretch it has not seen yet.
        entry.SeenUpTo = -1;
        entry.Count = nodes.Count;
        entry.First = nodes.Count > 0 ? nodes[0] : default;
        entry.Boxes.Clear();
        for (var start = 0; start < nodes.Count; start += NodeRun)
        {
            var min = nodes[start];
            var max = min;
            for (var i = start + 1; i < Math.Min(nodes.Count, start + NodeRun); i++)
            {
                min = Vector3.Min(min, nodes[i]);
                max = Vector3.Max(max, nodes[i]);
            }

            entry.Boxes.Add((min, max));
        }

        return entry;
    }

    static float DistanceSquared((Vector3 Min, Vector3 Max) box, Vector3 p) =>
        Vector3.DistanceSquared(p, Vector3.Clamp(p, box.Min, box.Max));

    internal sealed class NodeBoxes
    {
        public readonly List<(Vector3 Min, Vector3 Max)> Boxes = [];
        public int Count = -1;
        public Vector3 First;

        /// <summary>The furthest node of the piece it has seen on the screen, while the piece stays where it is.</summary>
        public int SeenUpTo = -1;
    }

    /// <summary>The live piece that starts where <paramref name="piece"/> ends, or null.</summary>
    RoadPiece? NextPiece(RoadPiece piece)
    {
        var end = piece.endPoint;
        foreach (var p in pieces)
        {
            if (p.isCheckPos && p != piece && p.IsAlive() && p.SceneObject.ActiveInHierarchy && Vector3.DistanceSquared(p.startPoint, end) < 0.01f)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Most road nodes it reads ahead.</summary>
    const int MaxRoad = 96;

    // The road ahead as seen from above: nodes, the unit direction and right of the stretch leaving
    // each, its heading (radians, right positive, unwrapped) and the distance along the road to it.
    readonly Vector2[] roadNode = new Vector2[MaxRoad];
    readonly Vector2[] roadTangent = new Vector2[MaxRoad];
    readonly Vector2[] roadRight = new Vector2[MaxRoad];
    readonly float[] roadHeading = new float[MaxRoad];
    internal readonly float[] roadS = new float[MaxRoad];
    readonly float[] roadY = new float[MaxRoad];
    internal int roadCount;

    /// <summary>
    /// Lays <see cref="ahead"/> flat, as far as it has seen it on the screen: what the camera shows now
    /// and what it showed before, remembered as a player remembers the road they watched a moment ago
    /// (a few metres are always known: the road under and just before the vehicle). Where a bend takes
    /// the road off the screen and brings it back, the stretch out of view is the same road, as a
    /// player takes it to be; the last node seen ends what it knows.
    /// </summary>
    internal void FlattenRoad()
    {
        roadCount = 0;
        var known = 0;
        var camera = Camera.Main;
        var width = Runtime.Input.ScreenWidth;
        var height = Runtime.Input.ScreenHeight;
        for (var i = 0; i < ahead.Count && roadCount < MaxRoad; i++)
        {
            var node = new Vector2(ahead[i].X, ahead[i].Z);
            if (roadCount > 0 && Vector2.DistanceSquared(node, roadNode[roadCount - 1]) < 1e-4f)
            {
                continue;
            }

            var (memory, index) = aheadFrom[i];
            if (roadCount == 0 || roadS[roadCount - 1] <= KnownRoad || camera is null || index <= memory.SeenUpTo)
            {
                known = roadCount + 1;
            }
            else if (OnScreen(camera, ahead[i], width, height))
            {
                known = roadCount + 1;
                memory.SeenUpTo = index;
            }
            else if (roadS[roadCount - 1] - roadS[Math.Max(0, known - 1)] > UnseenStretch)
            {
                break;
            }

            if (roadCount > 0)
            {
                var k = roadCount - 1;
                var d = node - roadNode[k];
                var length = d.Length();
                roadTangent[k] = d / length;
                roadRight[k] = new Vector2(roadTangent[k].Y, -roadTangent[k].X);
                var heading = MathF.Atan2(roadTangent[k].X, roadTangent[k].Y);
                roadHeading[k] = k == 0 ? heading : roadHeading[k - 1] + Wrap(heading - roadHeading[k - 1]);
                roadS[roadCount] = roadS[k] + length;
            }
            else
            {
                roadS[0] = 0f;
            }

            roadY[roadCount] = ahead[i].Y;
            roadNode[roadCount++] = node;
        }

        roadCount = known;
        if (roadCount >= 2)
        {
            // The last node carries on the way the last stretch went.
            var last = roadCount - 1;
            roadTangent[last] = roadTangent[last - 1];
            roadRight[last] = roadRight[last - 1];
            roadHeading[last] = roadHeading[last - 1];
        }
    }

    /// <summary>Longest stretch of road out of view, in metres, that it takes to join the road it sees again beyond.</summary>
    const float UnseenStretch = 15f;

    /// <summary>Metres of road ahead it knows without seeing them: the stretch the vehicle is on.</summary>
    const float KnownRoad = 8f;

    static bool OnScreen(Camera camera, Vector3 point, int width, int height)
    {
        var screen = camera.WorldToScreenPoint(point);
        return screen.Z > camera.NearClip && screen.X > -0.1f * width && screen.X < 1.1f * width && screen.Y > -0.1f * height && screen.Y < 1.1f * height;
    }

    static float Wrap(float angle) => MathF.IEEERemainder(angle, 2f * MathF.PI);

    /// <summary>
    /// Where a point lies against the flat road, searching on from stretch <paramref name="segment"/>:
    /// distance along the road and offset to its right. The stretch only moves forward, so a point
    /// that moves along the road is followed cheaply and never jumps to a part of the road far on.
    /// </summary>
    void Follow(Vector2 point, ref int segment, out float along, out float lateral)
    {
        while (segment < roadCount - 2 && Vector2.Dot(point - roadNode[segment + 1], roadTangent[segment + 1]) >= 0f)
        {
            segment++;
        }

        var offset = point - roadNode[segment];
        along = roadS[segment] + Vector2.Dot(offset, roadTangent[segment]);
        lateral = Vector2.Dot(offset, roadRight[segment]);
    }

    /// <summary>Where a point lies against the flat road, from its nearest node; false when it is not by the road.</summary>
    bool Locate(Vector3 point, out float along, out float lateral)
    {
        var p = new Vector2(point.X, point.Z);
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < roadCount; i++)
        {
            var d = Vector2.DistanceSquared(roadNode[i], p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        along = lateral = 0f;
        if (best < 0 || bestDistance > 25f)
        {
            return false;
        }

        // A point just before its nearest node belongs to the stretch leading to it.
        var segment = best > 0 && Vector2.Dot(p - roadNode[best], roadTangent[best - 1]) < 0f ? best - 1 : best;
        segment = Math.Min(segment, roadCount - 2);
        var offset = p - roadNode[segment];
        along = roadS[segment] + Vector2.Dot(offset, roadTangent[segment]);
        lateral = Vector2.Dot(offset, roadRight[segment]);
        // The road's height tells levels of the road apart where pieces cross above one another.
        return MathF.Abs(point.Y - roadY[best]) < 3f;
    }
}
