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

        var needed = (int)((obstacleView + lookAhead) / SceneData.RoadStep) + 2;
        for (var piece = best; piece is not null && ahead.Count < needed;)
        {
            for (var i = piece == best ? bestIndex : 0; i < piece.nodeList.Count && ahead.Count < needed; i++)
            {
                ahead.Add(piece.nodeList[i]);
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
    List<(Vector3 Min, Vector3 Max)> BoxesOf(RoadPiece piece)
    {
        var nodes = piece.nodeList;
        if (!nodeBoxes.TryGetValue(piece, out var entry))
        {
            entry = new NodeBoxes();
            nodeBoxes[piece] = entry;
        }

        if (entry.Count == nodes.Count && (nodes.Count == 0 || entry.First == nodes[0]))
        {
            return entry.Boxes;
        }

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

        return entry.Boxes;
    }

    static float DistanceSquared((Vector3 Min, Vector3 Max) box, Vector3 p) =>
        Vector3.DistanceSquared(p, Vector3.Clamp(p, box.Min, box.Max));

    sealed class NodeBoxes
    {
        public readonly List<(Vector3 Min, Vector3 Max)> Boxes = [];
        public int Count = -1;
        public Vector3 First;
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

    (Vector3 Origin, Vector3 Forward, Vector3 Right) FrameAt(int i)
    {
        i = Math.Clamp(i, 0, ahead.Count - 2);
        var forward = MathX.Normalized(ahead[i + 1] - ahead[i]);
        var right = MathX.Normalized(Vector3.Cross(Vector3.UnitY, forward));
        return (ahead[i], forward, right);
    }

    /// <summary>Distance along the road ahead of the vehicle and sideways offset of a point, from the nearest node ahead.</summary>
    float AlongRoad(Vector3 point, out float lateral, out bool near)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < ahead.Count; i++)
        {
            var d = Vector3.DistanceSquared(ahead[i], point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        var (origin, _, right) = FrameAt(best);
        lateral = Vector3.Dot(point - origin, right);
        near = bestDistance < 16f;
        return best * SceneData.RoadStep;
    }
}
