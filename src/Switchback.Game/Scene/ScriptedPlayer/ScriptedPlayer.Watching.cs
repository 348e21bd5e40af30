using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

// What it makes of the obstacles it sees: where each part will be across the road, and when it may
// stand. Only what shows on the screen counts: the parts' places and heights, and how they moved
// while it watched. What it knows besides is what a player learns of each kind by playing: which
// parts a stepped group raises in turn and for how long, how wide a sweep runs and the range of its
// pauses; never a draw the game has made for an obstacle and not yet shown.
public sealed partial class ScriptedPlayer
{
    /// <summary>Most obstacle parts it keeps in mind at once.</summary>
    const int MaxParts = 32;

    /// <summary>Moments of a plan: now, then every <see cref="PlanStep"/> seconds.</summary>
    internal const int PlanSteps = 64;

    /// <summary>A part counts as up once it is this share of its full height out of the road.</summary>
    const float UpShare = 0.02f;

    /// <summary>Seconds a stepped group's parts take to rise or sink.</summary>
    const float StepTransition = 1f / SteppedObstacleGroup.TransitionSpeed;

    /// <summary>Latest a stepped group raises its first step after it is placed (its start delay, and a frame).</summary>
    const float FirstStepLatest = 2.2f;

    /// <summary>Seconds of doubt about each moment of a stepped group's rhythm, and more per step further on.</summary>
    const float StepDoubt = 0.08f;

    const float StepDoubtPerStep = 0.03f;

    // The parts ahead: place along and across the road, half footprint, and for each moment of the
    // plan the span across the road it may be in and the chance that it stands then, from 0 to 1.
    internal readonly float[] partAlong = new float[MaxParts];
    internal readonly float[] partHalfWidth = new float[MaxParts];
    internal readonly float[] partHalfDepth = new float[MaxParts];
    internal readonly float[] partLo = new float[MaxParts * PlanSteps];
    internal readonly float[] partHi = new float[MaxParts * PlanSteps];
    internal readonly float[] partStands = new float[MaxParts * PlanSteps];
    internal int partCount;

    // A sweep's reach at each moment of the plan, as offsets along the obstacle's own right.
    readonly float[] sweepLo = new float[PlanSteps];
    readonly float[] sweepHi = new float[PlanSteps];

    // One per obstacle of the pool; a new game's obstacles take the last game's, so watching allocates nothing in play.
    readonly Dictionary<Obstacle, Watch> watches = new(128);
    readonly Stack<Watch> spareWatches = SpareWatches(128);

    static Stack<Watch> SpareWatches(int count)
    {
        var spare = new Stack<Watch>(count);
        for (var i = 0; i < count; i++)
        {
            spare.Push(new Watch());
        }

        return spare;
    }

    /// <summary>Lets go of the last scene's obstacles, keeping what it made to watch them.</summary>
    void ForgetObstacles()
    {
        foreach (var watch in watches.Values)
        {
            watch.Placed = false;
            spareWatches.Push(watch);
        }

        watches.Clear();
    }

    /// <summary>What it has seen of one placed obstacle.</summary>
    internal sealed class Watch
    {
        public bool Placed;
        public double FirstSeen;
        public long LastFrame = -10;
        public double LastSeen;

        // The sweep, measured along the obstacle's right from where it was first seen.
        public Vector3 Origin;
        public Vector3 Axis;
        public float U;
        public bool Sweeps;
        public float Speed;
        public int Direction;
        public double PausedSince = -1;
        public bool SawPauseBegin;
        public float Pause = -1;
        public float MinU;
        public float MaxU;
        public bool RightKnown;
        public float RightU;
        public float Span;

        // A stepped group: each part's height when last seen, and the step known to be up.
        public readonly float[] Heights = new float[32];
        public int Step = -1;
        public double StepFrom;
        public double StepTo;
        public double DownSince = -1;
    }

    /// <summary>Looks at every placed obstacle near the vehicle that the camera shows, and remembers what changed.</summary>
    void WatchObstacles(Vector3 position, double now, long frame)
    {
        var camera = Camera.Main;
        var width = Runtime.Input.ScreenWidth;
        var height = Runtime.Input.ScreenHeight;
        foreach (var obstacle in obstacles)
        {
            if (!obstacle.IsAlive())
            {
                continue;
            }

            if (!obstacle.SceneObject.ActiveInHierarchy)
            {
                // Back in the pool: its next placement is a new obstacle.
                if (watches.TryGetValue(obstacle, out var gone))
                {
                    gone.Placed = false;
                }

                continue;
            }

            var root = obstacle.Transform;
            if (Vector3.DistanceSquared(root.Position, position) > WatchReach * WatchReach
                || (camera is not null && !Shows(camera, obstacle, width, height)))
            {
                continue;
            }

            if (!watches.TryGetValue(obstacle, out var watch))
            {
                watch = spareWatches.Count > 0 ? spareWatches.Pop() : new Watch();
                watches[obstacle] = watch;
            }

            if (!watch.Placed)
            {
                Begin(watch, obstacle, now);
            }

            var consecutive = watch.LastFrame == frame - 1;
            SeeSweep(watch, obstacle, now, consecutive);
            if (obstacle is SteppedObstacleGroup { listStepActive.Count: > 0 } group)
            {
                SeeSteps(watch, group, now, consecutive);
            }

            watch.LastFrame = frame;
            watch.LastSeen = now;
        }
    }

    /// <summary>Metres from the vehicle within which it looks at obstacles at all.</summary>
    const float WatchReach = 45f;

    /// <summary>Whether the camera shows any of the obstacle: its root or one of its parts on the screen.</summary>
    public static bool Shows(Camera camera, Obstacle obstacle, int width, int height)
    {
        var root = obstacle.Transform;
        if (OnScreen(camera, root.Position, width, height))
        {
            return true;
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            if (OnScreen(camera, root.GetChild(i).Position, width, height))
            {
                return true;
            }
        }

        return false;
    }

    void Begin(Watch watch, Obstacle obstacle, double now)
    {
        var root = obstacle.Transform;
        watch.Placed = true;
        watch.FirstSeen = now;
        watch.LastFrame = -10;
        watch.Origin = root.Position;
        watch.Axis = root.Right;
        watch.U = 0f;
        watch.Sweeps = false;
        watch.Speed = 0f;
        watch.Direction = 0;
        watch.PausedSince = -1;
        watch.SawPauseBegin = false;
        watch.Pause = -1;
        watch.MinU = watch.MaxU = 0f;
        watch.RightKnown = false;
        // A sweep runs between the road's sides less the room it keeps from each.
        watch.Span = MathF.Max(0f, SceneData.RoadWidth - 2f * obstacle.totalWidth);
        if (obstacle.randomPosition && Locate(root.Position, out _, out var lateral))
        {
            // One that stands anywhere across the road sweeps from side to side of the road itself.
            watch.RightKnown = true;
            watch.RightU = watch.Span * 0.5f - lateral;
        }

        for (var i = 0; i < root.ChildCount && i < watch.Heights.Length; i++)
        {
            watch.Heights[i] = root.GetChild(i).LocalScale.Y;
        }

        watch.Step = -1;
        watch.DownSince = -1;
    }

    static void SeeSweep(Watch watch, Obstacle obstacle, double now, bool consecutive)
    {
        var u = Vector3.Dot(obstacle.Transform.Position - watch.Origin, watch.Axis);
        if (consecutive)
        {
            var rate = (u - watch.U) / MathF.Max(1e-4f, (float)(now - watch.LastSeen));
            if (MathF.Abs(rate) > 0.3f)
            {
                if (watch.PausedSince >= 0 && watch.SawPauseBegin)
                {
                    watch.Pause = (float)(now - watch.PausedSince);
                }

                watch.PausedSince = -1;
                watch.Sweeps = true;
                watch.Speed = MathF.Abs(rate);
                watch.Direction = MathF.Sign(rate);
            }
            else if (watch.Direction != 0 && watch.PausedSince < 0)
            {
                // It stopped: a turning point, seen.
                watch.PausedSince = watch.LastSeen;
                watch.SawPauseBegin = true;
                if (watch.Direction > 0)
                {
                    watch.RightKnown = true;
                    watch.RightU = u;
                }
                else
                {
                    watch.RightKnown = true;
                    watch.RightU = u + watch.Span;
                }
            }
        }
        else if (watch.Direction != 0)
        {
            // Out of sight for a while: how it moves now is to be seen again.
            watch.Direction = 0;
            watch.PausedSince = -1;
            watch.SawPauseBegin = false;
        }

        watch.MinU = MathF.Min(watch.MinU, u);
        watch.MaxU = MathF.Max(watch.MaxU, u);
        watch.U = u;
    }

    /// <summary>Follows a stepped group's rhythm from the parts it sees rise and sink.</summary>
    void SeeSteps(Watch watch, SteppedObstacleGroup group, double now, bool consecutive)
    {
        var root = group.Transform;
        var full = MathF.Max(1e-3f, group.originalChildScale.Y);
        var up = 0;
        var rising = 0;
        var sinking = 0;
        var partial = 0;
        var risingFrom = 1f;
        var sinkingTo = 0f;
        for (var i = 0; i < root.ChildCount && i < 32; i++)
        {
            var h = root.GetChild(i).LocalScale.Y;
            var before = watch.Heights[i];
            watch.Heights[i] = h;
            if (h > UpShare * full)
            {
                up |= 1 << i;
                if (h < full * (1f - UpShare))
                {
                    partial |= 1 << i;
                }
            }

            if (!consecutive)
            {
                continue;
            }

            if (h > before + 1e-4f)
            {
                rising |= 1 << i;
                risingFrom = MathF.Min(risingFrom, h / full);
            }
            else if (h < before - 1e-4f)
            {
                sinking |= 1 << i;
                sinkingTo = MathF.Max(sinkingTo, h / full);
            }
        }

        var steps = group.listStepActive;
        var n = steps.Count;
        if (rising != 0)
        {
            // A step is rising: it began as many fifths of a second ago as it has risen.
            var step = StepOf(steps, rising);
            if (step < 0 && watch.Step >= 0)
            {
                step = (watch.Step + 1) % n;
            }

            Known(watch, step, now - risingFrom * StepTransition - 1.0 / 60.0, now - risingFrom * StepTransition + 1.0 / 60.0);
            return;
        }

        if (sinking != 0)
        {
            // The parts up are sinking: the step after theirs began as they started down.
            var was = StepOf(steps, sinking | up);
            var step = was >= 0 ? (was + 1) % n : watch.Step >= 0 && StepMask(steps, watch.Step) == 0 ? watch.Step : -1;
            var since = (1f - sinkingTo) * StepTransition;
            Known(watch, step, now - since - 1.0 / 60.0, now - since + 1.0 / 60.0);
            return;
        }

        if (watch.Step >= 0)
        {
            // Steps it did not see change (out of sight, or between looks) follow the rhythm it knows.
            Roll(watch, steps, now);
            var mask = StepMask(steps, watch.Step);
            var before = StepMask(steps, (watch.Step + n - 1) % n);
            var changing = now < watch.StepTo + StepTransition + StepDoubt;
            var risen = now > watch.StepTo + StepTransition + StepDoubt;
            if ((up & ~mask & ~(changing ? before : 0)) == 0 && (!risen || (mask & ~up) == 0))
            {
                // Still the same step: it cannot have begun longer ago than it lasts.
                watch.StepFrom = Math.Max(watch.StepFrom, now - StepTransition - steps[watch.Step].timeDelay - StepDoubt);
                watch.StepTo = Math.Max(watch.StepTo, watch.StepFrom);
                return;
            }
        }

        // What shows now, with no change seen: the step whose parts are up, begun within its length.
        if (up == 0)
        {
            watch.Step = -1;
            // Down since when it can vouch for: a look away may have hidden a step.
            if (watch.DownSince < 0 || !consecutive)
            {
                watch.DownSince = now;
            }

            return;
        }

        var held = StepOf(steps, up);
        if (held < 0)
        {
            watch.Step = -1;
            watch.DownSince = -1;
            return;
        }

        Known(watch, held, now - StepTransition - steps[held].timeDelay - StepDoubt, now);
    }

    /// <summary>Moves the known step on past every step that must have ended by <paramref name="now"/>.</summary>
    static void Roll(Watch watch, List<StepActiveObstacle> steps, double now)
    {
        for (var guard = 0; guard < 4 * steps.Count; guard++)
        {
            var length = StepTransition + steps[watch.Step].timeDelay;
            if (now < watch.StepTo + length + StepDoubt)
            {
                return;
            }

            watch.Step = (watch.Step + 1) % steps.Count;
            watch.StepFrom += length - StepDoubtPerStep;
            watch.StepTo += length + StepDoubtPerStep;
        }
    }

    static void Known(Watch watch, int step, double from, double to)
    {
        watch.Step = step;
        watch.StepFrom = from;
        watch.StepTo = to;
        watch.DownSince = -1;
    }

    static int StepMask(List<StepActiveObstacle> steps, int step)
    {
        var mask = 0;
        foreach (var index in steps[step].indexList)
        {
            mask |= 1 << index;
        }

        return mask;
    }

    /// <summary>The step that raises exactly these parts, or −1.</summary>
    static int StepOf(List<StepActiveObstacle> steps, int mask)
    {
        for (var j = 0; j < steps.Count; j++)
        {
            if (StepMask(steps, j) == mask)
            {
                return j;
            }
        }

        return -1;
    }

    /// <summary>
    /// The chance that part <paramref name="index"/> of a stepped group stands at <paramref name="t"/>,
    /// from 0 to 1: from the step known to be up, begun at a moment it knows within bounds, or,
    /// with all parts down and no step known, from every way the rhythm may go on, each as likely:
    /// its first step still to come (within its start delay of being first seen), or the step after
    /// a pause between steps. Taking the worst of them would have every part of a group that takes
    /// turns stand for sure, and leave no lane better than another.
    /// </summary>
    internal static float StepStands(SteppedObstacleGroup group, Watch watch, int index, double t, double now)
    {
        // A part seen up stands until it has sunk.
        var full = MathF.Max(1e-3f, group.originalChildScale.Y);
        var seen = index < watch.Heights.Length ? watch.Heights[index] / full : 0f;
        var steps = group.listStepActive;
        if (watch.Step >= 0)
        {
            var sinking = seen > UpShare && (StepMask(steps, watch.Step) & (1 << index)) == 0;
            return sinking && t < now + seen * StepTransition + StepDoubt ? 1f : Schedule(steps, watch.Step, watch.StepFrom, watch.StepTo, index, t);
        }

        if (seen > UpShare)
        {
            return 1f;
        }

        var chance = 0f;
        var ways = 0;
        if (now < watch.FirstSeen + FirstStepLatest)
        {
            chance = Schedule(steps, 0, now, watch.FirstSeen + FirstStepLatest, index, t);
            ways++;
        }

        var down = watch.DownSince >= 0 ? watch.DownSince : now;
        var cycle = 0.0;
        for (var e = 0; e < steps.Count; e++)
        {
            cycle += StepTransition + steps[e].timeDelay;
            var latest = down + StepTransition + steps[e].timeDelay + StepDoubt;
            if (steps[e].indexList.Count == 0 && latest > now)
            {
                chance += Schedule(steps, (e + 1) % steps.Count, now, latest, index, t);
                ways++;
            }
        }

        // Nothing it saw pins the rhythm down (it has not watched the group long enough, or not
        // lately): any moment of the cycle is as likely as another.
        return ways > 0 ? chance / ways : Schedule(steps, 0, now - cycle, now, index, t);
    }

    /// <summary>
    /// The chance that part <paramref name="index"/> stands at <paramref name="t"/> if step
    /// <paramref name="step"/> began at a moment between <paramref name="from"/> and
    /// <paramref name="to"/>, any one as likely as another: a step's parts stand from the start of
    /// their rise to the end of the next step's transition.
    /// </summary>
    static float Schedule(List<StepActiveObstacle> steps, int step, double from, double to, int index, double t)
    {
        var n = steps.Count;
        var chance = 0.0;
        for (var m = 0; m < 3 * n; m++)
        {
            var j = (step + m) % n;
            var doubt = StepDoubt + StepDoubtPerStep * m;
            if (t < from - doubt)
            {
                break;
            }

            var length = StepTransition + steps[j].timeDelay;
            if (steps[j].indexList.Contains(index))
            {
                // The beginnings of the step that have it standing at t, widened by the doubt, against all it may have.
                var end = StepTransition + length;
                var lo = Math.Max(from - doubt, t - end - doubt);
                var hi = Math.Min(to + doubt, t + doubt);
                chance += Math.Max(0.0, hi - lo) / (to - from + 2 * doubt);
            }

            from += length;
            to += length;
        }

        return (float)Math.Min(1.0, chance);
    }

    /// <summary>
    /// Fills the parts table for a plan starting at <paramref name="start"/>: every part of a watched
    /// obstacle by the road ahead, where it may be across the road and whether it may stand at each
    /// moment of the plan.
    /// </summary>
    void PlaceParts(double now, double start)
    {
        partCount = 0;
        var frame = Clock.FrameCount;
        foreach (var obstacle in obstacles)
        {
            if (!obstacle.IsAlive() || !obstacle.SceneObject.ActiveInHierarchy || !watches.TryGetValue(obstacle, out var watch)
                || !watch.Placed || frame - watch.LastFrame > ForgetFrames)
            {
                continue;
            }

            var group = obstacle as SteppedObstacleGroup;
            var stepped = group is { listStepActive.Count: > 0 };
            SweepReach(watch, obstacle, now, start);
            var root = obstacle.Transform;
            for (var c = 0; c < root.ChildCount && partCount < MaxParts; c++)
            {
                var child = root.GetChild(c);
                if (!child.SceneObject.ActiveInHierarchy || !child.SceneObject.CompareTag(SceneData.ObstacleTag)
                    || !Locate(child.Position, out var along, out var lateral) || along < -3f || along > roadS[roadCount - 1] + 1f)
                {
                    continue;
                }

                var p = partCount++;
                partAlong[p] = along;
                partHalfWidth[p] = 0.5f * child.LossyScale.X;
                partHalfDepth[p] = 0.5f * child.LossyScale.Z;
                for (var k = 0; k < PlanSteps; k++)
                {
                    var at = p * PlanSteps + k;
                    partLo[at] = lateral + sweepLo[k];
                    partHi[at] = lateral + sweepHi[k];
                    partStands[at] = stepped ? StepStands(group!, watch, c, start + k * PlanStep, now) : 1f;
                }
            }
        }
    }

    /// <summary>Frames an obstacle out of sight is still kept in mind.</summary>
    const int ForgetFrames = 90;

    /// <summary>
    /// How far the obstacle may have swept from where it is now at each moment of the plan, over
    /// every turning point and pause it may still have (those it has seen are known).
    /// </summary>
    void SweepReach(Watch watch, Obstacle obstacle, double now, double start)
    {
        var canSweep = obstacle.currentState is ObstacleState.MoveHorizontal or ObstacleState.MoveVerHor or ObstacleState.Random;
        var settled = now - watch.FirstSeen > SceneData.ObstacleSweepPause.Y + 0.1;
        for (var k = 0; k < PlanSteps; k++)
        {
            sweepLo[k] = sweepHi[k] = 0f;
        }

        if (!canSweep || (!watch.Sweeps && settled))
        {
            return;
        }

        var fastest = SceneData.ObstacleSweepSpeed.Y;
        if (watch.Direction == 0 && watch.PausedSince < 0)
        {
            // Not seen moving yet: it may set off either way at any moment.
            for (var k = 0; k < PlanSteps; k++)
            {
                var t = (float)(start - now) + k * PlanStep;
                sweepLo[k] = -fastest * t;
                sweepHi[k] = fastest * t;
            }

            return;
        }

        // The turning points: seen, or anywhere the span allows around what it has swept so far.
        var rightLo = watch.RightKnown ? watch.RightU : watch.MaxU;
        var rightHi = watch.RightKnown ? watch.RightU : MathF.Max(watch.MaxU, watch.MinU + watch.Span);
        var pauseLo = watch.Pause >= 0 ? watch.Pause : SceneData.ObstacleSweepPause.X;
        var pauseHi = watch.Pause >= 0 ? watch.Pause : SceneData.ObstacleSweepPause.Y;
        var paused = watch.PausedSince >= 0;
        var speed = watch.Speed > 0 ? watch.Speed : fastest;
        for (var k = 0; k < PlanSteps; k++)
        {
            sweepLo[k] = float.MaxValue;
            sweepHi[k] = float.MinValue;
        }

        for (var r = 0; r < 3; r++)
        {
            var right = rightLo + (rightHi - rightLo) * r * 0.5f;
            for (var q = 0; q < 2; q++)
            {
                var pause = q == 0 ? pauseLo : pauseHi;
                var left = paused ? pause - (float)(now - watch.PausedSince) : 0f;
                var direction = paused ? -watch.Direction : watch.Direction;
                for (var k = 0; k < PlanSteps; k++)
                {
                    var t = (float)(start - now) + k * PlanStep;
                    var u = SweepAt(watch.U, direction, speed, right - watch.Span, right, MathF.Max(0f, left), pause, t) - watch.U;
                    sweepLo[k] = MathF.Min(sweepLo[k], u);
                    sweepHi[k] = MathF.Max(sweepHi[k], u);
                }
            }
        }

        // A little doubt that grows with time: a frame's overshoot at a turn, the road's bends under the sweep.
        for (var k = 0; k < PlanSteps; k++)
        {
            var doubt = 0.05f + 0.05f * ((float)(start - now) + k * PlanStep);
            sweepLo[k] -= doubt;
            sweepHi[k] += doubt;
        }
    }

    /// <summary>Where a sweep is <paramref name="t"/> seconds on: it finishes any pause, runs to a turning point, pauses, and comes back.</summary>
    static float SweepAt(float u, int direction, float speed, float leftU, float rightU, float pauseLeft, float pause, float t)
    {
        for (var guard = 0; guard < 8; guard++)
        {
            if (pauseLeft > 0f)
            {
                if (t <= pauseLeft)
                {
                    return u;
                }

                t -= pauseLeft;
                pauseLeft = 0f;
            }

            var target = direction > 0 ? rightU : leftU;
            var need = MathF.Max(0f, (target - u) * direction) / speed;
            if (t <= need)
            {
                return u + direction * speed * t;
            }

            t -= need;
            u = target;
            direction = -direction;
            pauseLeft = pause + 1f / 60f;
        }

        return u;
    }
}
