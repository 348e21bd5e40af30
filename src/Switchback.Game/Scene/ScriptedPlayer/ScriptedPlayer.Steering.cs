using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

// How it steers: each frame it decides, from what it sees, which pointer half to hold a reaction
// time from now, and holds what it decided a reaction time ago. It knows what it has already
// decided, so it judges where the vehicle will be when its new decision takes hold.
public sealed partial class ScriptedPlayer
{
    // Decisions on their way to the hand: when each takes hold, and the turn (−1 left, 0 none, +1 right).
    readonly double[] decidedAt = new double[128];
    readonly sbyte[] decidedTurn = new sbyte[128];
    int decidedFirst;
    int decidedCount;
    long lastPlanFrame = -1000;

    void Drive(GameManager game)
    {
        var now = Clock.GameTime;
        var frame = Math.Max(1e-4f, Clock.FrameDelta);
        var turn = game.playerController is { } vehicle && vehicle.IsAlive() ? Decide(game, vehicle, now, frame) : (sbyte)0;
        Decided(now + reactionDelay, turn);
        Hold(TurnAt(now + frame));
    }

    /// <summary>Forgets decisions still on their way: a new game starts with the hand at rest.</summary>
    void ForgetDecisions()
    {
        decidedFirst = 0;
        decidedCount = 0;
        lastPlanFrame = -1000;
        lane = 0f;
        reach = reaches[0];
        holdTurn = 0;
        holdUntil = -1;
    }

    void Decided(double at, sbyte turn)
    {
        if (decidedCount == decidedAt.Length)
        {
            decidedFirst = (decidedFirst + 1) % decidedAt.Length;
            decidedCount--;
        }

        var i = (decidedFirst + decidedCount) % decidedAt.Length;
        decidedAt[i] = at;
        decidedTurn[i] = turn;
        decidedCount++;
    }

    /// <summary>The turn held at <paramref name="t"/>: the last decision that has taken hold by then.</summary>
    sbyte TurnAt(double t)
    {
        // Decisions that a later one has replaced by now are done with.
        while (decidedCount > 1 && decidedAt[(decidedFirst + 1) % decidedAt.Length] <= Clock.GameTime)
        {
            decidedFirst = (decidedFirst + 1) % decidedAt.Length;
            decidedCount--;
        }

        var turn = (sbyte)0;
        for (var k = 0; k < decidedCount; k++)
        {
            var i = (decidedFirst + k) % decidedAt.Length;
            if (decidedAt[i] > t + 1e-6)
            {
                break;
            }

            turn = decidedTurn[i];
        }

        return turn;
    }

    void Hold(sbyte turn)
    {
        if (turn == 0)
        {
            sample.PointerHeld = false;
            return;
        }

        sample.PointerHeld = true;
        sample.Pointer = new Vector2(Runtime.Input.ScreenWidth * (turn > 0 ? 0.8f : 0.2f), Runtime.Input.ScreenHeight * 0.6f);
    }

    /// <summary>What to hold a reaction time from now, judged from what shows now.</summary>
    sbyte Decide(GameManager game, PlayerController vehicle, double now, float frame)
    {
        var body = vehicle.Transform;
        WatchObstacles(body.Position, now, Clock.FrameCount);
        if (Stuck(vehicle, now, out var away))
        {
            return away;
        }

        if (!RoadAhead(body.Position))
        {
            return 0;
        }

        FlattenRoad();
        if (roadCount < 3)
        {
            return 0;
        }

        // Where the vehicle will be when this decision takes hold, from the turns already decided.
        var moving = vehicle.isActivePlayer && !vehicle.isBlockingInput;
        var speed = moving ? game.PlayerSpeedMove : 0f;
        var rate = game.PlayerSpeedRotate * MathX.Deg2Rad;
        var forward = body.Forward;
        var heading = MathF.Atan2(forward.X, forward.Z);
        var position = new Vector2(body.Position.X, body.Position.Z);
        var segment = 0;
        var frames = (int)MathF.Round(reactionDelay / frame);
        for (var f = 1; f <= frames; f++)
        {
            heading += moving ? TurnAt(now + f * frame) * rate * frame : 0f;
            position += speed * frame * new Vector2(MathF.Sin(heading), MathF.Cos(heading));
        }

        Follow(position, ref segment, out _, out _);
        if (Clock.FrameCount - lastPlanFrame >= planEvery)
        {
            lastPlanFrame = Clock.FrameCount;
            PlaceParts(now, now + reactionDelay);
            Plan(now + reactionDelay, position, heading, segment, MathF.Max(speed, 1f), rate);
        }

        if (now + reactionDelay < holdUntil)
        {
            return holdTurn;
        }

        var u = Steer(position, heading, segment, lane, reach, rate * frame);
        return u > 0f ? (sbyte)1 : u < 0f ? (sbyte)-1 : (sbyte)0;
    }

    /// <summary>
    /// The turn that makes for <paramref name="toLane"/>: it heads for the point of that lane
    /// <paramref name="reach"/> metres further along the road (no more than <see cref="maxSlide"/>
    /// across from where it is), so it turns into a bend before it gets there. As a share of a full
    /// turn over a step whose full turn is <paramref name="fullTurn"/>, so a coarse step of the plan
    /// turns no further than it needs; 0 inside the dead zone.
    /// </summary>
    float Steer(Vector2 position, float heading, int segment, float toLane, float reach, float fullTurn)
    {
        var offset = position - roadNode[segment];
        var along = roadS[segment] + Vector2.Dot(offset, roadTangent[segment]);
        var lateral = Vector2.Dot(offset, roadRight[segment]);
        var target = Math.Clamp(toLane, lateral - maxSlide, lateral + maxSlide);
        var s = along + reach;
        var j = segment;
        while (j < roadCount - 2 && roadS[j + 1] <= s)
        {
            j++;
        }

        var point = roadNode[j] + roadTangent[j] * (s - roadS[j]) + roadRight[j] * target;
        var to = point - position;
        var delta = Wrap(MathF.Atan2(to.X, to.Y) - heading);
        if (MathF.Abs(delta) <= deadZone * MathX.Deg2Rad)
        {
            return 0f;
        }

        return Math.Clamp(delta / MathF.Max(1e-5f, fullTurn), -1f, 1f);
    }

    /// <summary>
    /// A vehicle pinned against a ledge of the road (where pieces cross close above one another)
    /// drives on the spot for ever. Like a person, it notices it is not getting anywhere and turns
    /// hard away for a moment. True while it is doing so, with the way it turns.
    /// </summary>
    bool Stuck(PlayerController vehicle, double now, out sbyte away)
    {
        away = 0;
        if (!vehicle.isActivePlayer || vehicle.isBlockingInput)
        {
            progressSince = now;
            progressFrom = vehicle.Transform.Position;
            return false;
        }

        if (now < unstickUntil)
        {
            away = unstickRight ? (sbyte)1 : (sbyte)-1;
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
            unstickRight = false;
            if (RoadAhead(vehicle.Transform.Position))
            {
                FlattenRoad();
                var p = new Vector2(vehicle.Transform.Position.X, vehicle.Transform.Position.Z);
                unstickRight = roadCount >= 2 && Vector2.Dot(p - roadNode[0], roadRight[0]) < 0f;
            }

            progressSince = unstickUntil;
            progressFrom = vehicle.Transform.Position;
        }

        return false;
    }
}
