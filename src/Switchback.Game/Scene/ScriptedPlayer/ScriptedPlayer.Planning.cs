using System.Numerics;

namespace Switchback.Game;

// How it picks its line: for each lane it drives the road ahead in its head, turning as it would,
// and takes the lane that stays on the road and clear of the parts that may stand where it gets
// to them, keeping to the lane it has unless another is clearly better.
public sealed partial class ScriptedPlayer
{
    /// <summary>Seconds between the moments of a plan.</summary>
    const float PlanStep = 0.05f;

    /// <summary>Metres from the road's centre line at which the vehicle's centre leaves the road.</summary>
    const float FallLateral = SceneData.RoadWidth * 0.5f - 0.15f;

    /// <summary>About how long the vehicle takes to pass a part: the moments it overlaps one share the risk.</summary>
    const float MeetSeconds = 0.15f;

    /// <summary>Picks <see cref="lane"/> and <see cref="reach"/> for the moments ahead.</summary>
    void Plan(Vector2 position, float heading, int segment, float speed, float rate)
    {
        var steps = Math.Min(PlanSteps - 1, (int)(planSeconds / PlanStep));
        var keep = Imagine(lane, reach, position, heading, segment, speed, rate, steps) + centreCost * MathF.Abs(lane);
        var bestLane = lane;
        var bestReach = reach;
        var bestCost = keep;
        foreach (var candidate in lanes)
        {
            foreach (var r in reaches)
            {
                var cost = laneChangeCost * MathF.Abs(candidate - lane) + centreCost * MathF.Abs(candidate);
                if (cost >= bestCost)
                {
                    continue;
                }

                cost += Imagine(candidate, r, position, heading, segment, speed, rate, steps);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestLane = candidate;
                    bestReach = r;
                }
            }
        }

        if (bestCost < keep - keepMargin)
        {
            lane = bestLane;
            reach = bestReach;
        }
    }

    /// <summary>
    /// The trouble of keeping to <paramref name="toLane"/> for the moments ahead: leaving the road
    /// or meeting a part that surely stands ends the drive with a cost that is the higher the sooner
    /// it comes; one that may stand adds its chance of that, and passing close adds a little.
    /// </summary>
    float Imagine(float toLane, float toReach, Vector2 position, float heading, int segment, float speed, float rate, int steps)
    {
        var cost = 0f;
        var radius = SceneData.VehicleRadius;
        var end = roadS[roadCount - 1];
        for (var k = 1; k <= steps; k++)
        {
            var turn = Steer(position, heading, segment, toLane, toReach, rate * PlanStep);
            // Half the turn before the move and half after: the arc's own chord.
            heading += 0.5f * turn * rate * PlanStep;
            position += speed * PlanStep * new Vector2(MathF.Sin(heading), MathF.Cos(heading));
            heading += 0.5f * turn * rate * PlanStep;
            Follow(position, ref segment, out var along, out var lateral);
            if (along > end)
            {
                // Past what it can see of the road: nothing more to judge.
                break;
            }

            var soon = 1f + (float)(steps - k) / steps;
            var side = MathF.Abs(lateral);
            if (side > FallLateral)
            {
                return cost + 1000f * soon;
            }

            if (side > softEdge)
            {
                cost += (side - softEdge) * edgeCost;
            }

            for (var p = 0; p < partCount; p++)
            {
                var ds = MathF.Abs(along - partAlong[p]) - partHalfDepth[p];
                if (ds > radius + clearance)
                {
                    continue;
                }

                var at = p * PlanSteps + k;
                var stands = partStands[at];
                if (stands <= 0.01f)
                {
                    continue;
                }

                var half = partHalfWidth[p];
                var dl = MathF.Max(0f, MathF.Max(partLo[at] - half - lateral, lateral - partHi[at] - half));
                var dsOut = MathF.Max(0f, ds);
                var gap = MathF.Sqrt(dl * dl + dsOut * dsOut) - radius;
                if (gap < 0f)
                {
                    if (stands >= 0.95f)
                    {
                        return cost + 1000f * soon;
                    }

                    // A part that may stand: the risk of meeting it, taken once for the moments it would be met.
                    cost += 1000f * soon * stands * PlanStep / MeetSeconds;
                }
                else if (gap < clearance)
                {
                    cost += (clearance - gap) / clearance * 3f * stands;
                }
            }
        }

        return cost;
    }
}
