using System.Collections;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>One step of a stepped group: the parts that stand, and how long they are held.</summary>
public struct StepActiveObstacle(List<int> indexList, float timeDelay)
{
    public List<int> indexList = indexList;
    public float timeDelay = timeDelay;
}

/// <summary>
/// An obstacle whose parts take turns: after a random start delay each step's parts rise while the
/// previous step's sink, in a quick transition, and the step is held for its own time.
/// </summary>
public sealed class SteppedObstacleGroup : Obstacle
{
    /// <summary>Step transitions last 1/5 s.</summary>
    public const float TransitionSpeed = 5f;

    public List<StepActiveObstacle> listStepActive = [];
    public int currentStep;
    public List<SceneObject> currentObjects = [];
    public List<SceneObject> preObjects = [];
    public SequenceHandle activeSequence;

    // Made with the obstacle and restarted at each placement, so placing it makes nothing.
    readonly StepRoutine stepRoutine;

    public SteppedObstacleGroup() => stepRoutine = new StepRoutine(this);

    protected override void OnCreate()
    {
        base.OnCreate();
        currentObjects.EnsureCapacity(Transform.ChildCount);
        preObjects.EnsureCapacity(Transform.ChildCount);
    }

    public override void SetObstacleActive()
    {
        activeSequence.Stop();
        activeSequence = StartSequence(CR_ActiveObstacle());
    }

    public List<SceneObject> GetObstacleFromList(List<int> indices)
    {
        var parts = new List<SceneObject>(indices.Count);
        FillFromList(parts, indices);
        return parts;
    }

    void FillFromList(List<SceneObject> parts, List<int> indices)
    {
        parts.Clear();
        foreach (var index in indices)
        {
            parts.Add(Transform.GetChild(index).SceneObject);
        }
    }

    /// <summary>
    /// Sinks every part, waits a random 0.1–2.1 s, then runs the steps for ever: each step's parts
    /// rise while the previous step's sink (a part in both stands through), then the step is held.
    /// </summary>
    public IEnumerator CR_ActiveObstacle()
    {
        stepRoutine.Restart();
        return stepRoutine;
    }

    sealed class StepRoutine(SteppedObstacleGroup o) : IEnumerator
    {
        readonly SecondsWait wait = Wait.Seconds(0f);
        int state;
        float full;
        float v;
        List<int>? indices;
        List<int>? previous;

        public object? Current { get; private set; }

        public void Restart() => state = 0;

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    full = o.originalChildScale.Y;
                    for (var i = 0; i < o.Transform.ChildCount; i++)
                    {
                        o.SetHeight(o.Transform.GetChild(i).SceneObject, 0f);
                        o.SetCollider(i, false);
                    }

                    using (Rng.Use(o.Draws))
                    {
                        wait.Seconds = Rng.Range(0.1f, 2.1f);
                    }

                    Current = wait;
                    state = 1;
                    return true;
                case 1:
                    if (o.listStepActive.Count == 0)
                    {
                        state = 4;
                        return false;
                    }

                    o.currentStep = 0;
                    previous = null;
                    o.preObjects.Clear();
                    o.FillFromList(o.currentObjects, o.listStepActive[0].indexList);
                    BeginStep();
                    return Transition();
                case 2:
                    if (v < 1f)
                    {
                        return Transition();
                    }

                    if (previous is not null)
                    {
                        foreach (var index in previous)
                        {
                            o.SetCollider(index, false);
                        }
                    }

                    wait.Seconds = o.listStepActive[o.currentStep].timeDelay;
                    Current = wait;
                    state = 3;
                    return true;
                case 3:
                    // This step's parts become the previous ones; the next step's list is the old one refilled.
                    (o.preObjects, o.currentObjects) = (o.currentObjects, o.preObjects);
                    previous = indices;
                    o.currentStep = (o.currentStep + 1) % o.listStepActive.Count;
                    o.FillFromList(o.currentObjects, o.listStepActive[o.currentStep].indexList);
                    BeginStep();
                    return Transition();
                default:
                    return false;
            }
        }

        void BeginStep()
        {
            indices = o.listStepActive[o.currentStep].indexList;
            v = 0f;
        }

        /// <summary>One frame of the transition: parts only in the previous step sink, this step's rise.</summary>
        bool Transition()
        {
            v += o.Clock.FrameDelta * TransitionSpeed;
            foreach (var part in o.preObjects)
            {
                if (!o.currentObjects.Contains(part))
                {
                    o.SetHeight(part, MathX.Lerp(full, 0f, v));
                }
            }

            for (var i = 0; i < o.currentObjects.Count; i++)
            {
                o.SetCollider(indices![i], true);
                var part = o.currentObjects[i];
                o.SetHeight(part, o.preObjects.Contains(part) ? full : MathX.Lerp(0f, full, v));
            }

            Current = null;
            state = 2;
            return true;
        }

        void IEnumerator.Reset() => Restart();
    }

    void SetHeight(SceneObject part, float height) =>
        part.Transform.LocalScale = originalChildScale with { Y = height };

    void SetCollider(int index, bool enabled)
    {
        if (index < listCollider.Count)
        {
            listCollider[index]?.Enabled = enabled;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        activeSequence.Stop();
    }
}
