using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

// How it picks a lane and steers: the pointer half it holds, the lane with the least trouble ahead.
public sealed partial class ScriptedPlayer
{
    void Drive(GameManager game)
    {
        if (game.playerController is not { } vehicle || !vehicle.IsAlive())
        {
            sample.PointerHeld = false;
            return;
        }

        var body = vehicle.Transform;
        if (Unstick(vehicle))
        {
            return;
        }

        if (!RoadAhead(body.Position))
        {
            sample.PointerHeld = false;
            return;
        }

        lane = ChooseLane(body.Position);

        // Head along the road a little ahead, bent toward the lane by the sideways error here.
        var (origin, _, right) = FrameAt(0);
        var error = Math.Clamp(lane - Vector3.Dot(body.Position - origin, right), -maxSlide, maxSlide);
        var (_, roadAhead, rightAhead) = FrameAt((int)(anticipation / SceneData.RoadStep));
        var to = roadAhead * lookAhead + rightAhead * error;

        to.Y = 0f;
        var heading = body.Forward;
        heading.Y = 0f;
        if (to.LengthSquared() < 1e-6f || heading.LengthSquared() < 1e-6f)
        {
            sample.PointerHeld = false;
            return;
        }

        var angle = MathX.SignedAngle(heading, to, Vector3.UnitY);
        var width = Runtime.Input.ScreenWidth;
        var height = Runtime.Input.ScreenHeight;
        if (MathF.Abs(angle) <= deadZone)
        {
            sample.PointerHeld = false;
            return;
        }

        sample.PointerHeld = true;
        sample.Pointer = new Vector2(angle > 0f ? width * 0.8f : width * 0.2f, height * 0.6f);
    }

    /// <summary>
    /// A vehicle pinned against a ledge of the road (where pieces cross close above one another)
    /// drives on the spot for ever. Like a person, it notices it is not getting anywhere and turns
    /// hard away for a moment. True while it is doing so.
    /// </summary>
    bool Unstick(PlayerController vehicle)
    {
        var now = Clock.GameTime;
        if (!vehicle.isActivePlayer || vehicle.isBlockingInput)
        {
            progressSince = now;
            progressFrom = vehicle.Transform.Position;
            return false;
        }

        if (now < unstickUntil)
        {
            sample.PointerHeld = true;
            sample.Pointer = new Vector2(Runtime.Input.ScreenWidth * (unstickRight ? 0.8f : 0.2f), Runtime.Input.ScreenHeight * 0.6f);
            return true;
        }

        if (Vector3.Distance(vehicle.Transform.Position, progressFrom) > stuckDistance)
        {
            progressSince = now;
            progressFrom = vehicle.Transform.Position;
        }
        else if (now - progressSince > stuckSeconds)
        {
            // Turn toward the middle of the road: the ledge that pins it lies across its way.
            unstickUntil = now + unstickSeconds;
            unstickRight = RoadAhead(vehicle.Transform.Position) && Vector3.Dot(vehicle.Transform.Position - FrameAt(0).Origin, FrameAt(0).Right) < 0f;
            progressSince = unstickUntil;
            progressFrom = vehicle.Transform.Position;
        }

        return false;
    }

    /// <summary>The lane with the least trouble ahead: clear of standing parts, near the current lane and the centre.</summary>
    float ChooseLane(Vector3 position)
    {
        var (origin, _, right) = FrameAt(0);
        vehicleLateral = Vector3.Dot(position - origin, right);
        // Where each part will be when the vehicle gets there: sweeping parts keep their sideways speed.
        parts.Clear();
        var now = Clock.GameTime;
        var speed = MathF.Max(1f, GameManager.Instance?.PlayerSpeedMove ?? SceneData.PlayerSpeedMove);
        speedNow = speed;
        foreach (var obstacle in obstacles)
        {
            if (!obstacle.IsAlive() || !obstacle.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var group = obstacle as SteppedObstacleGroup;
            var steps = group is { listStepActive.Count: > 0 } ? WatchSteps(group, now) : default;
            for (var index = 0; index < obstacle.Transform.ChildCount; index++)
            {
                var child = obstacle.Transform.GetChild(index);
                var part = child.SceneObject;
                if (!part.ActiveInHierarchy || !part.CompareTag(SceneData.ObstacleTag)
                    || Vector3.Distance(child.Position, position) > obstacleView + 2f)
                {
                    continue;
                }

                var along = AlongRoad(child.Position, out var lateral, out var near);
                if (!near || along < -1f || along > obstacleView)
                {
                    continue;
                }

                // Sideways speed from the obstacle's own move across the road, which is exact, rather
                // than from offsets measured against the road, which jitter from node to node.
                var drift = 0f;
                var root = obstacle.Transform;
                if (seen.TryGetValue(root, out var before) && now - before.Time is > 0 and < 0.2)
                {
                    drift = Vector3.Dot(root.Position - before.Position, root.Right) / (float)(now - before.Time);
                }

                var arrive = along / speed;
                var limit = SceneData.RoadWidth * 0.5f - 0.5f * child.LossyScale.X;
                var predicted = Math.Clamp(lateral + drift * arrive, -limit, limit);
                if (MathF.Abs(drift) > 0.05f)
                {
                    // A sweep turns back at the ends it is seen to reach; the later the vehicle gets
                    // there, the less sure the part's place, so the span it may be in widens.
                    var lo = lateral - (obstacle.curHorValue - obstacle.minPosX);
                    var hi = lateral + (obstacle.maxPosX - obstacle.curHorValue);
                    var at = Bounce(lateral + drift * arrive, lo, hi);
                    var spread = MathF.Abs(drift) * (0.2f + 0.25f * arrive);
                    lateral = Math.Clamp(at - spread, lo, hi);
                    predicted = Math.Clamp(at + spread, lo, hi);
                }
                var standing = part.GetComponent<Collider>() is { Enabled: true } || child.LocalScale.Y > 0.1f;
                if (group is not null && steps.Known)
                {
                    // A stepped group's step may change before the vehicle gets there; one still sinking
                    // counts if it is close.
                    standing = StandsOnArrival(group!, index, steps.Since, steps.Timed, now + arrive)
                        || (arrive < 0.3f && part.GetComponent<Collider>() is { Enabled: true });
                }

                parts.Add((along, lateral, predicted, 0.5f * child.LossyScale.X, standing));
            }

            seen[obstacle.Transform] = (obstacle.Transform.Position, now);
        }

        // Through a tight bend it takes a racing line: wide on the way in, then the inside, since the
        // vehicle cannot turn as tightly as the road does.
        var preferred = RacingLine();
        if (Trouble(preferred) <= 0f && (Trouble(lane) <= 0f || preferred != 0f))
        {
            return preferred != 0f || Trouble(lane) > 0f ? preferred : lane;
        }

        // A lane that is clear is kept: switching lanes late is what gets a driver hit.
        if (Trouble(lane) <= 0f)
        {
            return lane;
        }

        var bestLane = lane;
        var bestCost = float.MaxValue;
        foreach (var candidate in lanes)
        {
            var cost = Trouble(candidate) + laneChangeCost * MathF.Abs(candidate - lane) + centreCost * MathF.Abs(candidate - preferred);
            if (cost < bestCost)
            {
                bestCost = cost;
                bestLane = candidate;
            }
        }

        if (seen.Count > 256)
        {
            seen.Clear();
            stepWatch.Clear();
        }

        return bestLane;
    }

    readonly List<(float Along, float Lateral, float Predicted, float HalfWidth, bool Standing)> parts = new(64);

    readonly Dictionary<SteppedObstacleGroup, (int Step, double Since, bool Timed)> stepWatch = new(256);

    /// <summary>
    /// What a watcher learns of a stepped group: the parts up now, when they change, and which rise next.
    /// The hold of each step is the group's own rhythm, as a player learns it after seeing it once.
    /// </summary>
    (bool Known, double Since, bool Timed) WatchSteps(SteppedObstacleGroup group, double now)
    {
        var step = group.currentStep;
        if (!stepWatch.TryGetValue(group, out var watch) || watch.Step != step)
        {
            // A change seen happen gives the rhythm's phase; a group first seen mid-step does not.
            var timed = stepWatch.ContainsKey(group);
            watch = (step, now, timed);
            stepWatch[group] = watch;
        }

        return (true, watch.Since, watch.Timed);
    }

    /// <summary>
    /// Whether part <paramref name="index"/> of a stepped group may stand when the vehicle gets there:
    /// with the phase known, the steps up around the arrival; without it, this step and the two after.
    /// </summary>
    static bool StandsOnArrival(SteppedObstacleGroup group, int index, double since, bool timed, double arrival)
    {
        var steps = group.listStepActive;
        var k = group.currentStep;
        if (!timed)
        {
            return steps[k].indexList.Contains(index) || steps[(k + 1) % steps.Count].indexList.Contains(index)
                || steps[(k + 2) % steps.Count].indexList.Contains(index);
        }

        // Each step rises for 0.2 s, then holds; the step before keeps its colliders through the rise.
        var start = since;
        for (var guard = 0; guard < 4 * steps.Count; guard++)
        {
            var end = start + 0.2 + steps[k].timeDelay;
            if (arrival < end + StepMargin)
            {
                var before = steps[(k + steps.Count - 1) % steps.Count].indexList;
                var after = steps[(k + 1) % steps.Count].indexList;
                return steps[k].indexList.Contains(index)
                    || (arrival < start + 0.2 + StepMargin && before.Contains(index))
                    || (arrival > end - StepMargin && after.Contains(index));
            }

            start = end;
            k = (k + 1) % steps.Count;
        }

        return true;
    }

    /// <summary>Seconds of doubt about when it reaches a stepped group.</summary>
    const double StepMargin = 0.25;

    float vehicleLateral;
    float speedNow = SceneData.PlayerSpeedMove;

    /// <summary>Folds <paramref name="x"/> back into [<paramref name="lo"/>, <paramref name="hi"/>] as a sweep turning at its ends does.</summary>
    static float Bounce(float x, float lo, float hi)
    {
        var span = hi - lo;
        if (span <= 1e-3f)
        {
            return lo;
        }

        var t = (x - lo) % (2f * span);
        if (t < 0f)
        {
            t += 2f * span;
        }

        return t <= span ? lo + t : hi - (t - span);
    }

    /// <summary>The lane a tight bend asks for: its inside once in it, its outside just before it, else the centre.</summary>
    float RacingLine()
    {
        if (ahead.Count < 4)
        {
            return 0f;
        }

        var (_, here, _) = FrameAt(0);
        var (_, near, _) = FrameAt((int)(bendNear / SceneData.RoadStep));
        var (_, far, _) = FrameAt((int)(bendFar / SceneData.RoadStep));
        var bendSoon = MathX.SignedAngle(here, near, Vector3.UnitY);
        var bendLater = MathX.SignedAngle(here, far, Vector3.UnitY);
        if (MathF.Abs(bendSoon) > tightBend * 0.5f)
        {
            return MathF.Sign(bendSoon) * racingLane;
        }

        return MathF.Abs(bendLater) > tightBend ? -MathF.Sign(bendLater) * racingLane : 0f;
    }

    /// <summary>How much trouble a lane meets ahead: 0 when every part leaves room beside it.</summary>
    float Trouble(float candidate)
    {
        var cost = 0f;
        foreach (var (along, lateral, predicted, halfWidth, standing) in parts)
        {
            // Where the vehicle can be by then: it slides across the road at a limited rate.
            var reach = sideRate * MathF.Max(0f, along) / speedNow;
            var at = vehicleLateral + Math.Clamp(candidate - vehicleLateral, -reach, reach);

            // Room between the vehicle's side and the part's, over where the part is and will be.
            var lo = MathF.Min(lateral, predicted) - halfWidth;
            var hi = MathF.Max(lateral, predicted) + halfWidth;
            var room = (at < lo ? lo - at : at > hi ? at - hi : -1f) - SceneData.VehicleRadius;
            if (room < clearance)
            {
                // Nearer trouble weighs more; a sunk part that may rise still counts a little.
                var squeeze = room < 0f ? 1f + MathF.Min(1f, -room) : (clearance - room) / clearance * 5f;
                cost += (standing ? 10f : 3f) * squeeze * (1f + (obstacleView - along) / obstacleView);
            }
        }

        return cost;
    }
}
