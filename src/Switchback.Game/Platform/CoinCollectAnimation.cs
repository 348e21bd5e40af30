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
    readonly CollectRoutine routine;

    // Made with the coin, so the first pickup of a fresh coin makes nothing either.
    public CoinCollectAnimation() => routine = new CollectRoutine(this);

    public bool IsCollecting { get; private set; }

    public void Collect()
    {
        if (IsCollecting)
        {
            return;
        }

        IsCollecting = true;
        routine.Restart();
        StartSequence(routine);
    }

    protected override void OnDisable()
    {
        if (IsCollecting)
        {
            IsCollecting = false;
            Transform.LocalScale = restScale;
        }
    }

    void Finish()
    {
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

    /// <summary>
    /// The rise as a routine the coin keeps and restarts, so a coin collected on the road starts
    /// no new object: a frame after the touch it rises and shrinks each frame until done.
    /// </summary>
    sealed class CollectRoutine(CoinCollectAnimation coin) : IEnumerator
    {
        Vector3 start;
        float time;
        bool begun;

        public object? Current => null;

        public void Restart() => begun = false;

        public bool MoveNext()
        {
            var transform = coin.Transform;
            if (!begun)
            {
                begun = true;
                coin.restScale = transform.LocalScale;
                start = transform.Position;
                time = 0f;
            }
            else
            {
                time += coin.Clock.FrameDelta;
                var t = MathX.Clamp01(coin.duration > 0f ? time / coin.duration : 1f);
                transform.Position = start + new Vector3(0f, coin.riseHeight * t, 0f);
                transform.LocalScale = coin.restScale * (1f - t);
            }

            if (time < coin.duration)
            {
                return true;
            }

            coin.Finish();
            return false;
        }

        void IEnumerator.Reset() => Restart();
    }
}
