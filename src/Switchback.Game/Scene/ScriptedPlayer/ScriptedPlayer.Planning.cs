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

    /// <summary>
    /// Cost of the best line above which it is in trouble: a part that surely stands, or a fair chance
    /// of one, in every lane it can make for by steering along the road.
    /// </summary>
    const float TroubleCost = 50f;

    /// <summary>Seconds it may hold one side (or let go) before it steers for a lane again, when in trouble.</summary>
    static readonly float[] HoldSeconds = [0.1f, 0.2f, 0.3f, 0.4f, 0.55f, 0.7f, 0.9f];

    /// <summary>
    /// Picks <see cref="lane"/> and <see cref="reach"/> for the moments from <paramref name="start"/>.
    /// In trouble it also weighs a hard turn (or none) held for a while before it steers for a lane,
    /// as a player throws the vehicle across when no ordinary line gets by.
    /// </summary>
    internal void Plan(double start, Vector2 position, float heading, int segment, float speed, float rate)
    {
        var steps = Math.Min(PlanSteps - 1, (int)(planSeconds / PlanStep));
        var holding = MathF.Max(0f, (float)(holdUntil - start));
        var keep = Imagine(lane, reach, holdTurn, holding, position, heading, segment, speed, rate, steps) + centreCost * MathF.Abs(lane);
        var bestLane = lane;
        var bestReach = reach;
        var bestTurn = holdTurn;
        var bestHold = holding;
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

                cost += Imagine(candidate, r, 0, 0f, position, heading, segment, speed, rate, steps);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestLane = candidate;
                    bestReach = r;
                    bestTurn = 0;
                    bestHold = 0f;
                }
            }
        }

        if (bestCost > TroubleCost)
        {
            for (sbyte turn = -1; turn <= 1; turn++)
            {
                foreach (var hold in HoldSeconds)
                {
                    foreach (var candidate in lanes)
                    {
                        var cost = laneChangeCost * MathF.Abs(candidate - lane) + centreCost * MathF.Abs(candidate);
                        if (cost >= bestCost)
                        {
                            continue;
                        }

                        cost += Imagine(candidate, reaches[0], turn, hold, position, heading, segment, speed, rate, steps);
                        if (cost < bestCost)
                        {
                            bestCost = cost;
                            bestLane = candidate;
                            bestReach = reaches[0];
                            bestTurn = turn;
                            bestHold = hold;
                        }
                    }
                }
            }
        }

        if (bestCost < keep - keepMargin)
        {
            lane = bestLane;
            reach = bestReach;
            holdTurn = bestTurn;
            holdUntil = start + bestHold;
        }
    }

    /// <summary>
    /// The trouble of keeping to <paramref name="toLane"/> for the moments ahead: leaving the road
    /// or meeting a part that surely stands ends the drive with a cost that is the higher the sooner
    /// it comes; one that may stand adds its chance of that, and passing close adds a little. For the
    /// first <paramref name="turnFor"/> seconds it holds <paramref name="turnFirst"/> instead of steering.
    /// </summary>
    float Imagine(float toLane, float toReach, sbyte turnFirst, float turnFor, Vector2 position, float heading, int segment, float speed, float rate, int steps)
    {
        var cost = 0f;
        var radius = SceneData.VehicleRadius;
        var end = roadS[roadCount - 1];
        for (var k = 1; k <= steps; k++)
        {
            var turn = (k - 0.5f) * PlanStep < turnFor ? turnFirst : Steer(position, heading, segment, toLane, toReach, rate * PlanStep);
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
