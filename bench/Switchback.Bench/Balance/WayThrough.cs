using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Bench;

/// <summary>
/// An estimate of whether the road left a way through at a death: a search over every way the
/// vehicle could have been steered (held left, held right or let go, at its own speed and turn
/// rate) from anywhere across the road, heading along it, some way before the point, through to a
/// little past it, without its centre leaving the road or its ball touching a standing obstacle part
/// as they stood at the death. The road is taken flat, so a piece crossing above another does not
/// count. "no: bend" means no way stays on the road; "no: obstacles" that the road alone leaves one
/// but the parts close it.
/// </summary>
public static class WayThrough
{
    /// <summary>The estimate for a fall where the road stops (<see cref="RoadEndFalls"/>): no way stays on a road that is not there.</summary>
    public const string RoadEnded = "no: road ended";

    public readonly record struct Block(float AlongFrom, float AlongTo, float LateralFrom, float LateralTo);

    /// <summary>Metres of road before the death point the search starts from.</summary>
    const float Before = 25f;

    /// <summary>Metres past the death point a way must reach.</summary>
    const float After = 4f;

    const float Step = 0.2f;
    const float LateralCell = 0.1f;
    const float HeadingCell = 2f * MathF.PI / 180f;
    const float HeadingReach = 80f * MathF.PI / 180f;
    const float StartHeading = 10f * MathF.PI / 180f;

    /// <summary>How near a bend's centre, as a share of its radius, a line may pass on the inside.</summary>
    const float InsideLimit = 0.9f;

    public static string Judge(List<Vector3> path, int here, float speed, float degreesPerSecond, List<Block> blocks)
    {
        if (path.Count < 3)
        {
            return "";
        }

        var curvature = degreesPerSecond * MathF.PI / 180f / MathF.Max(0.1f, speed);
        if (!Passable(path, here, curvature, []))
        {
            return "no: bend";
        }

        return blocks.Count > 0 && !Passable(path, here, curvature, blocks) ? "no: obstacles" : "yes";
    }

    /// <summary>Arc length in the ground plane from the path's start to node <paramref name="node"/>.</summary>
    public static float Distance(List<Vector3> path, int node)
    {
        var s = 0f;
        for (var i = 1; i <= node && i < path.Count; i++)
        {
            s += Flat(path[i] - path[i - 1]).Length();
        }

        return s;
    }

    /// <summary>Where <paramref name="point"/> lies against the path, in the ground plane: arc length and offset to the right.</summary>
    public static bool Locate(List<Vector3> path, Vector3 point, out float along, out float lateral)
    {
        along = lateral = 0f;
        var best = float.MaxValue;
        var s = 0f;
        var p = Flat(point);
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var a = Flat(path[i]);
            var d = Flat(path[i + 1]) - a;
            var length = d.Length();
            if (length < 1e-5f)
            {
                continue;
            }

            var forward = d / length;
            var t = Math.Clamp(Vector3.Dot(p - a, forward), 0f, length);
            var distance = Vector3.DistanceSquared(a + forward * t, p);
            if (distance < best)
            {
                best = distance;
                along = s + t;
                lateral = Vector3.Dot(p - a, Vector3.Cross(Vector3.UnitY, forward));
            }

            s += length;
        }

        return best < 16f;
    }

    static bool Passable(List<Vector3> path, int here, float turn, List<Block> blocks)
    {
        var stations = Stations(path, out var total);
        var at = Distance(path, here);
        var from = MathF.Max(0f, at - Before);
        var to = MathF.Min(total, at + After);
        var edge = SceneData.RoadWidth * 0.5f;
        var lanes = (int)(2 * edge / LateralCell) + 1;
        var headings = (int)(2 * HeadingReach / HeadingCell) + 1;
        // Each cell keeps the exact state of one way that reached it, so small drifts add up rather than round away.
        var now = new (bool Reached, float Lateral, float Heading)[lanes, headings];
        var next = new (bool Reached, float Lateral, float Heading)[lanes, headings];
        for (var l = 0; l < lanes; l++)
        {
            for (var h = 0; h < headings; h++)
            {
                var reached = MathF.Abs(Heading(h)) <= StartHeading && !Blocked(blocks, from, Lateral(l));
                now[l, h] = (reached, Lateral(l), Heading(h));
            }
        }

        for (var s = from; s < to; s += Step)
        {
            var turnOfRoad = HeadingAt(stations, s + Step) - HeadingAt(stations, s);
            turnOfRoad = MathF.IEEERemainder(turnOfRoad, 2 * MathF.PI);
            var bend = turnOfRoad / Step;
            Array.Clear(next);
            var any = false;
            for (var l = 0; l < lanes; l++)
            {
                for (var h = 0; h < headings; h++)
                {
                    var (reached, lateral, heading) = now[l, h];
                    if (!reached || bend * lateral > InsideLimit)
                    {
                        continue;
                    }

                    var travel = Step * (1f - bend * lateral) / MathF.Max(0.2f, MathF.Cos(heading));
                    for (var steer = -1; steer <= 1; steer++)
                    {
                        var turned = heading + steer * turn * travel - turnOfRoad;
                        var moved = lateral + travel * MathF.Sin(0.5f * (heading + turned));
                        // Past the bend's centre the road's frame folds over itself: a line there is not a way round.
                        if (MathF.Abs(moved) > edge || bend * moved > InsideLimit || MathF.Abs(turned) > HeadingReach || Blocked(blocks, s + Step, moved))
                        {
                            continue;
                        }

                        var nl = (int)MathF.Round((moved + edge) / LateralCell);
                        var nh = (int)MathF.Round((turned + HeadingReach) / HeadingCell);
                        if (nl >= 0 && nl < lanes && nh >= 0 && nh < headings && !next[nl, nh].Reached)
                        {
                            next[nl, nh] = (true, moved, turned);
                            any = true;
                        }
                    }
                }
            }

            if (!any)
            {
                return false;
            }

            (now, next) = (next, now);
        }

        // A way must end able to straighten up before the edge: a vehicle heading off the road
        // at the end has not got through, only not fallen yet.
        var radius = 1f / turn;
        foreach (var (reached, lateral, heading) in now)
        {
            if (reached && MathF.Abs(lateral + MathF.Sign(heading) * radius * (1f - MathF.Cos(heading))) <= edge)
            {
                return true;
            }
        }

        return false;
        float Lateral(int l) => l * LateralCell - edge;
        float Heading(int h) => h * HeadingCell - HeadingReach;
    }

    static bool Blocked(List<Block> blocks, float along, float lateral)
    {
        var r = SceneData.VehicleRadius;
        foreach (var b in blocks)
        {
            if (along >= b.AlongFrom - r && along <= b.AlongTo + r && lateral >= b.LateralFrom - r && lateral <= b.LateralTo + r)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Arc length at each node and the heading (radians, right positive) of the segment leaving it, unwrapped.</summary>
    static List<(float S, float Heading)> Stations(List<Vector3> path, out float total)
    {
        var stations = new List<(float, float)>(path.Count);
        var s = 0f;
        var last = 0f;
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var d = Flat(path[i + 1] - path[i]);
            var length = d.Length();
            if (length < 1e-5f)
            {
                continue;
            }

            // Yaw from +z toward +x: a positive turn goes right.
            var heading = MathF.Atan2(d.X, d.Z);
            if (stations.Count > 0)
            {
                heading = last + MathF.IEEERemainder(heading - last, 2 * MathF.PI);
            }

            stations.Add((s, heading));
            last = heading;
            s += length;
        }

        total = s;
        return stations;
    }

    /// <summary>The road's heading at arc length <paramref name="s"/>, eased between segment middles.</summary>
    static float HeadingAt(List<(float S, float Heading)> stations, float s)
    {
        if (stations.Count == 0)
        {
            return 0f;
        }

        for (var i = 0; i + 1 < stations.Count; i++)
        {
            var middle = 0.5f * (stations[i].S + stations[i + 1].S);
            var nextMiddle = i + 2 < stations.Count ? 0.5f * (stations[i + 1].S + stations[i + 2].S) : stations[i + 1].S;
            if (s < middle)
            {
                return stations[i].Heading;
            }

            if (s < nextMiddle)
            {
                var t = (s - middle) / MathF.Max(1e-5f, nextMiddle - middle);
                return stations[i].Heading + t * (stations[i + 1].Heading - stations[i].Heading);
            }
        }

        return stations[^1].Heading;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
