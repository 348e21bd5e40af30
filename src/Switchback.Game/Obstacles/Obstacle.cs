using System.Collections;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// An obstacle placed on a road slot: stands across the road and, by its state, grows out of the
/// road and sinks back, sweeps from side to side, or both. Its parts are its children, each with a
/// trigger collider; a sunk part has its collider off so it cannot be hit.
/// </summary>
public class Obstacle : Behaviour
{
    public ObstacleState currentState;
    public Vector2 speedRandMoveHor = new(1f, 2f);
    public Vector2 timeDelayRandMoveHor = new(1f, 2f);
    public Vector2 timeRandScale = new(1f, 2f);
    public Vector2 timeDelayRandScale = new(1f, 2f);

    /// <summary>Stand at a random sideways offset rather than on the centre line.</summary>
    public bool randomPosition;

    /// <summary>Distance kept between the obstacle's centre and each road edge.</summary>
    public float totalWidth;

    public float timeScale = 0.2f;
    public float timeDelayScale = 2f;
    public float speedMoveHor = 3f;
    public float timeDelayMoveHor = 2f;
    public float minPosX;
    public float maxPosX;
    public float minScaleY;
    public float maxScaleY;
    public int numberChild;
    public SequenceHandle moveVerSequence;
    public SequenceHandle moveHorizontalSequence;
    public float curHorValue;
    public bool isScaleUp;
    public bool isMoveRight;
    public List<Collider?> listCollider = [];
    public List<SceneObject> listChildObject = [];

    /// <summary>
    /// A part's full local scale. Captured once, when the obstacle is built, because a reused obstacle
    /// can come back from the pool with its parts still partly sunk.
    /// </summary>
    public Vector3 originalChildScale = Vector3.One;

    protected override void OnCreate()
    {
        listCollider.EnsureCapacity(Transform.ChildCount);
        listChildObject.EnsureCapacity(Transform.ChildCount);

        // As placement would read it: the last part's scale serves for every part.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            originalChildScale = Transform.GetChild(i).LocalScale;
        }
    }

    RandomStream? ownStream;

    /// <summary>Where this placement's draws come from: its own stream on the daily road, else null (the global sequence).</summary>
    internal RandomStream? Draws { get; private set; }

    /// <summary>
    /// Places the obstacle across the road at <paramref name="slot"/> and starts its motion. On the
    /// daily road <paramref name="content"/> is the piece's stream: the obstacle takes a stream of its
    /// own from it, so its timings, now and in its routines later, do not hang on anything in play.
    /// </summary>
    public void SetupInfo(ObjectInfo slot, RandomStream? content = null)
    {
        if (content is not null)
        {
            ownStream ??= new RandomStream();
            ownStream.Reseed(content.NextSeed());
            Draws = ownStream;
        }
        else
        {
            Draws = null;
        }

        using var draws = Rng.Use(Draws);
        timeScale = Rng.Range(timeRandScale.X, timeRandScale.Y);
        timeDelayScale = Rng.Range(timeDelayRandScale.X, timeDelayRandScale.Y);
        speedMoveHor = Rng.Range(speedRandMoveHor.X, speedRandMoveHor.Y);
        timeDelayMoveHor = Rng.Range(timeDelayRandMoveHor.X, timeDelayRandMoveHor.Y);

        numberChild = Transform.ChildCount;
        // Refilled rather than made anew: a pooled obstacle is placed again and again.
        listCollider.Clear();
        listChildObject.Clear();
        for (var i = 0; i < numberChild; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            listChildObject.Add(child);
            listCollider.Add(child.GetComponent<Collider>());
        }

        Transform.Rotation = slot.rotation;

        var roadSize = GameManager.Instance!.roadSize;
        minPosX = totalWidth - roadSize.X / 2f;
        maxPosX = roadSize.X / 2f - totalWidth;
        curHorValue = Rng.Range(minPosX, maxPosX);

        // Without a random position the obstacle stands on the centre line, yet the sweep still
        // counts from the drawn offset, so its turning points shift by minus that offset.
        var position = slot.position + slot.vectorUp * roadSize.Y;
        if (randomPosition)
        {
            position += slot.vectorRight * curHorValue;
        }

        Transform.Position = position;
        minScaleY = 0f;
        maxScaleY = 1f;
        SetObstacleState((int)currentState);
        SetObstacleActive();
    }

    /// <summary>Starts the motion for <paramref name="state"/>; <c>Random</c> draws one afresh each time.</summary>
    public void SetObstacleState(int state)
    {
        if (state == (int)ObstacleState.Random)
        {
            using var draws = Rng.Use(Draws);
            state = Rng.Range(1, 5);
        }

        switch ((ObstacleState)state)
        {
            case ObstacleState.MoveVertical:
                StartMoveVertical();
                break;
            case ObstacleState.MoveHorizontal:
                StandWhole();
                StartMoveHorizontal();
                break;
            case ObstacleState.MoveVerHor:
                StartMoveVertical();
                StartMoveHorizontal();
                break;
            default:
                StandWhole();
                break;
        }
    }

    /// <summary>
    /// A placement without the grow-and-sink motion: a reused obstacle can come back from the pool
    /// with its parts sunk or half sunk and their colliders off, and nothing would ever raise them,
    /// so they stand at full height with colliders on: no invisible obstacle, no stub that kills.
    /// </summary>
    void StandWhole()
    {
        SetHeights(originalChildScale.Y);
        ChangeColliderState(true);
    }

    void StartMoveVertical()
    {
        moveVerSequence.Stop();
        moveVerSequence = StartSequence(CR_ScaleUp());
    }

    void StartMoveHorizontal()
    {
        moveHorizontalSequence.Stop();
        moveHorizontalSequence = StartSequence(CR_MoveHorizontal());
    }

    /// <summary>Called at the end of every placement; stepped groups start their steps here.</summary>
    public virtual void SetObstacleActive()
    {
    }

    public void ChangeColliderState(bool isEnable)
    {
        for (var i = 0; i < numberChild; i++)
        {
            listCollider[i]?.Enabled = isEnable;
        }
    }

    /// <summary>
    /// Grows the parts out of the road and sinks them back, for ever. Colliders are on from the start
    /// of a grow to the end of the next sink. The obstacle keeps the routine and restarts it.
    /// </summary>
    public IEnumerator CR_ScaleUp()
    {
        scaleRoutine.Restart();
        return scaleRoutine;
    }

    // Made with the obstacle, so a fresh obstacle's first placement makes nothing either.
    readonly ScaleRoutine scaleRoutine;
    readonly SweepRoutine sweepRoutine;

    public Obstacle()
    {
        scaleRoutine = new ScaleRoutine(this);
        sweepRoutine = new SweepRoutine(this);
    }

    /// <summary>
    /// A routine kept with the obstacle and restarted on each placement, so placing one allocates
    /// nothing. Each run first waits for the end of the frame.
    /// </summary>
    abstract class Routine : IEnumerator
    {
        protected int state;

        public object? Current { get; protected set; }

        public void Restart() => state = 0;

        public bool MoveNext()
        {
            if (state == 0)
            {
                state = 1;
                Current = Wait.EndOfFrame;
                return true;
            }

            return Continue();
        }

        /// <summary>Every step after the first wait; <c>state</c> is 1 on the first call.</summary>
        protected abstract bool Continue();

        void IEnumerator.Reset() => Restart();
    }

    sealed class ScaleRoutine(Obstacle o) : Routine
    {
        readonly SecondsWait hold = Wait.Seconds(0f);
        Vector3 start;
        Vector3 end;
        float speed;
        float v;

        protected override bool Continue()
        {
            switch (state)
            {
                case 1:
                    if (o.listChildObject.Count == 0)
                    {
                        state = 4;
                        return false;
                    }

                    using (Rng.Use(o.Draws))
                    {
                        o.isScaleUp = Rng.Range(0, 2) != 0;
                    }

                    o.SetHeights(o.isScaleUp ? o.originalChildScale.Y : o.minScaleY);
                    hold.Seconds = o.timeDelayScale;
                    BeginMove();
                    return Step();
                case 2:
                    if (v < 1f)
                    {
                        return Step();
                    }

                    if (o.isScaleUp)
                    {
                        o.ChangeColliderState(false);
                        o.isScaleUp = false;
                    }
                    else
                    {
                        o.isScaleUp = true;
                    }

                    state = 3;
                    Current = hold;
                    return true;
                case 3:
                    BeginMove();
                    return Step();
                default:
                    return false;
            }
        }

        void BeginMove()
        {
            start = o.listChildObject[0].Transform.LocalScale;
            end = start with { Y = o.isScaleUp ? 0f : o.originalChildScale.Y };
            speed = 1f / o.timeScale;
            v = 0f;
            if (!o.isScaleUp)
            {
                o.ChangeColliderState(true);
            }
        }

        bool Step()
        {
            v += o.Clock.FrameDelta * speed;
            var scale = MathX.Lerp(start, end, v);
            foreach (var part in o.listChildObject)
            {
                part.Transform.LocalScale = scale;
            }

            state = 2;
            Current = null;
            return true;
        }
    }

    void SetHeights(float height)
    {
        foreach (var part in listChildObject)
        {
            part.Transform.LocalScale = part.Transform.LocalScale with { Y = height };
        }
    }

    /// <summary>
    /// Sweeps across the road, for ever, starting to the right. The move comes before the limit test,
    /// so a turn may overshoot by one frame's movement; each turn pauses for the delay plus a frame.
    /// The obstacle keeps the routine and restarts it.
    /// </summary>
    public IEnumerator CR_MoveHorizontal()
    {
        sweepRoutine.Restart();
        return sweepRoutine;
    }

    sealed class SweepRoutine(Obstacle o) : Routine
    {
        readonly SecondsWait pause = Wait.Seconds(0f);

        protected override bool Continue()
        {
            switch (state)
            {
                case 1:
                    o.isMoveRight = true;
                    pause.Seconds = o.timeDelayMoveHor;
                    return Move();
                case 2:
                    return Move();
                default:
                    // After the pause at a turn, one more frame before moving on.
                    state = 2;
                    Current = null;
                    return true;
            }
        }

        bool Move()
        {
            var transform = o.Transform;
            var step = o.speedMoveHor * o.Clock.FrameDelta;
            var turned = false;
            if (o.isMoveRight)
            {
                transform.LocalPosition += transform.Right * step;
                o.curHorValue += step;
                if (o.curHorValue >= o.maxPosX)
                {
                    o.isMoveRight = false;
                    turned = true;
                }
            }
            else
            {
                transform.LocalPosition -= transform.Right * step;
                o.curHorValue -= step;
                if (o.curHorValue <= o.minPosX)
                {
                    o.isMoveRight = true;
                    turned = true;
                }
            }

            state = turned ? 3 : 2;
            Current = turned ? pause : null;
            return true;
        }
    }

    /// <summary>Back to the pool: the parts keep their scale and place; the next placement starts from there.</summary>
    protected override void OnDisable()
    {
        listCollider.Clear();
        listChildObject.Clear();
        moveVerSequence.Stop();
        moveHorizontalSequence.Stop();
    }
}
