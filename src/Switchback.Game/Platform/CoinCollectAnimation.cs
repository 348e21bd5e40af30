using System.Collections;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// A collected coin's exit: it rises while shrinking to nothing, then goes back to the pool with its
/// size restored for its next use. A second touch during the animation changes nothing.
/// </summary>
public sealed class CoinCollectAnimation : Behaviour
{
    public float riseHeight = 1f;
    public float duration = 1f / 3f;

    Vector3 restScale = Vector3.One;

    public bool IsCollecting { get; private set; }

    public void Collect()
    {
        if (IsCollecting)
        {
            return;
        }

        IsCollecting = true;
        StartSequence(CR_Collect());
    }

    protected override void OnDisable()
    {
        if (IsCollecting)
        {
            IsCollecting = false;
            Transform.LocalScale = restScale;
        }
    }

    IEnumerator CR_Collect()
    {
        restScale = Transform.LocalScale;
        var start = Transform.Position;
        var time = 0f;
        while (time < duration)
        {
            yield return null;
            time += Clock.FrameDelta;
            var t = MathX.Clamp01(duration > 0f ? time / duration : 1f);
            Transform.Position = start + new Vector3(0f, riseHeight * t, 0f);
            Transform.LocalScale = restScale * (1f - t);
        }

        Transform.LocalScale = restScale;
        IsCollecting = false;
        if (GameManager.Instance is { } game && game.IsAlive() && game.Runtime == Runtime)
        {
            game.ReturnObjectToPool(SceneObject);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }
}
