using System.Collections;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>One step of a stepped group: the parts that stand, and how long they are held.</summary>
public struct StepActiveObtacle(List<int> indexList, float timeDelay)
{
    public List<int> indexList = indexList;
    public float timeDelay = timeDelay;
}

/// <summary>
/// An obstacle whose parts take turns: after a random start delay each step's parts rise while the
/// previous step's sink, in a quick transition, and the step is held for its own time.
/// </summary>
public sealed class ObstacleController_2 : ObstacleController
{
    /// <summary>Step transitions last 1/5 s.</summary>
    public const float TransitionSpeed = 5f;

    public List<StepActiveObtacle> listStepActive = [];
    public int currentStep;
    public List<SceneObject> currentObjects = [];
    public List<SceneObject> preObjects = [];
    public SequenceHandle activeSequence;

    public override void SetObstacleActive()
    {
        activeSequence.Stop();
        activeSequence = StartSequence(CR_ActiveObstacle());
    }

    public List<SceneObject> GetObstacleFromList(List<int> indices)
    {
        var parts = new List<SceneObject>(indices.Count);
        foreach (var index in indices)
        {
            parts.Add(Transform.GetChild(index).SceneObject);
        }

        return parts;
    }

    public IEnumerator CR_ActiveObstacle()
    {
        var full = originalchildScale.Y;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            SetHeight(Transform.GetChild(i).SceneObject, 0f);
            SetCollider(i, false);
        }

        yield return Wait.Seconds(Rng.Range(0.1f, 2.1f));
        if (listStepActive.Count == 0)
        {
            yield break;
        }

        currentStep = 0;
        List<int> previous = [];
        preObjects = [];
        currentObjects = GetObstacleFromList(listStepActive[0].indexList);
        while (true)
        {
            var indices = listStepActive[currentStep].indexList;
            var v = 0f;
            do
            {
                // A part in both steps stands through the transition rather than dropping and regrowing.
                v += Clock.FrameDelta * TransitionSpeed;
                foreach (var part in preObjects)
                {
                    if (!currentObjects.Contains(part))
                    {
                        SetHeight(part, MathX.Lerp(full, 0f, v));
                    }
                }

                for (var i = 0; i < currentObjects.Count; i++)
                {
                    SetCollider(indices[i], true);
                    var part = currentObjects[i];
                    SetHeight(part, preObjects.Contains(part) ? full : MathX.Lerp(0f, full, v));
                }

                yield return null;
            }
            while (v < 1f);

            foreach (var index in previous)
            {
                SetCollider(index, false);
            }

            yield return Wait.Seconds(listStepActive[currentStep].timeDelay);

            preObjects = currentObjects;
            previous = indices;
            currentStep = (currentStep + 1) % listStepActive.Count;
            currentObjects = GetObstacleFromList(listStepActive[currentStep].indexList);
        }
    }

    void SetHeight(SceneObject part, float height) =>
        part.Transform.LocalScale = originalchildScale with { Y = height };

    void SetCollider(int index, bool enabled)
    {
        if (index < listCollidder.Count)
        {
            listCollidder[index]?.Enabled = enabled;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        activeSequence.Stop();
    }
}
