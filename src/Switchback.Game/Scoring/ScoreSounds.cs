using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The score's stingers: one for the perfect bonus every fifth point, a bigger one for the road
/// change every twentieth. A twentieth point is also a fifth; it gets only the road change's.
/// </summary>
public sealed class ScoreSounds : Behaviour
{
    readonly Action onPerfect;
    readonly Action onRoadChange;

    public ScoreSounds()
    {
        onPerfect = OnPerfect;
        onRoadChange = OnRoadChange;
    }

    protected override void OnEnable()
    {
        ScoreManager.OnPerfectEvent += onPerfect;
        ScoreManager.ScoreIsEven += onRoadChange;
    }

    protected override void OnDisable()
    {
        ScoreManager.OnPerfectEvent -= onPerfect;
        ScoreManager.ScoreIsEven -= onRoadChange;
    }

    void OnPerfect()
    {
        if (ScoreManager.Instance is { } score && score.Score % ScoreManager.EvenEvery == 0)
        {
            return;
        }

        Play(SoundManager.Instance?.perfect);
    }

    void OnRoadChange() => Play(SoundManager.Instance?.roadChange);

    // The score's events are class-wide: a copy beside a sound manager no longer in use keeps quiet.
    void Play(SoundClip? clip)
    {
        if (SoundManager.Instance is { } sound && sound.IsAlive() && sound.SceneObject == SceneObject && clip is not null)
        {
            sound.PlaySound(clip, false, false, 1f);
        }
    }
}
