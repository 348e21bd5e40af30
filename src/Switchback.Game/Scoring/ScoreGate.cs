using Switchback.Engine;

namespace Switchback.Game;

/// <summary>A score gate: a point each time the vehicle passes through, then back to the pool 0.3 s later.</summary>
public sealed class ScoreGate : Behaviour
{
    public const string PlayerTag = "Player";

    /// <summary>Seconds the passed gate stays on the road before it goes back to the pool.</summary>
    public const float BackToPoolDelay = 0.3f;

    /// <summary>For the sharing screen; nothing here raises it.</summary>
    public static event Action? GetScore = static () => { };

    public Text3D? scoreTxt;

    public int _score;

    readonly Action backToPool;

    public ScoreGate() => backToPool = BackToPool;

    /// <summary>The gate's number, shown on its text.</summary>
    public int Score
    {
        get => _score;
        set
        {
            _score = value;
            scoreTxt?.Text = NumberText.Of(value);
        }
    }

    /// <summary>Every entry by the vehicle counts, even a second one within the delay.</summary>
    protected override void OnContact(Collider other)
    {
        if (!other.SceneObject.CompareTag(PlayerTag))
        {
            return;
        }

        if (SoundManager.Instance is { } sound && sound.score is { } clip)
        {
            sound.PlaySound(clip, false, true, 1f);
        }

        ScoreManager.Instance?.AddScore(1);
        Invoke(backToPool, BackToPoolDelay);
    }

    public void BackToPool() => GameManager.Instance?.ReturnObjectToPool(SceneObject);
}
