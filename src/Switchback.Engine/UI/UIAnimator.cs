namespace Switchback.Engine;

/// <summary>
/// One state of a <see cref="UIAnimator"/>: over <see cref="Duration"/> seconds the object's scale
/// and opacity go from the start to the end values; a looping state swings back and forth.
/// </summary>
public sealed record UIAnimState(float Duration, float ScaleFrom = 1f, float ScaleTo = 1f, float OpacityFrom = 1f, float OpacityTo = 1f, bool Loop = false);

/// <summary>
/// Plays small named animations on a UI object: scale about its pivot, and opacity through a
/// <see cref="UIGroup"/> on the same object (added when a state needs one). It knows "activate"
/// (a steady pulse), "deactivate" (at rest) and "NewScore" (a pop) from the start; others can be
/// added. Runs in game time unless <see cref="UseUnscaledTime"/>.
/// </summary>
public sealed class UIAnimator : Behaviour
{
    readonly Dictionary<string, UIAnimState> states = new(StringComparer.Ordinal)
    {
        ["activate"] = new UIAnimState(0.5f, ScaleFrom: 1f, ScaleTo: 1.12f, Loop: true),
        ["deactivate"] = new UIAnimState(0f),
        ["NewScore"] = new UIAnimState(0.3f, ScaleFrom: 1.5f, ScaleTo: 1f),
    };

    UIAnimState? state;
    float time;
    System.Numerics.Vector3 restScale = System.Numerics.Vector3.One;

    public bool UseUnscaledTime { get; set; }

    /// <summary>The state playing or held at its end, or null before any.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime => time;

    /// <summary>Adds or replaces a state.</summary>
    public void SetState(string name, UIAnimState animation) => states[name] = animation;

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Starts a state from its beginning; an unknown name is reported and ignored.</summary>
    public void Play(string name)
    {
        if (!states.TryGetValue(name, out var next))
        {
            Log.Warning($"no animation state \"{name}\"", this);
            return;
        }

        state = next;
        CurrentState = name;
        time = 0f;
        Apply();
    }

    /// <summary>Fires a trigger: the state of the same name starts.</summary>
    public void SetTrigger(string name) => Play(name);

    protected internal override void OnCreate() => restScale = Transform.LocalScale;

    protected internal override void OnFrame()
    {
        if (state is null)
        {
            return;
        }

        time += UseUnscaledTime ? Clock.UnscaledDelta : Clock.FrameDelta;
        Apply();
    }

    protected internal override void OnDisable()
    {
        // Like a fresh object, it comes back at rest.
        state = null;
        CurrentState = null;
        time = 0f;
        Transform.LocalScale = restScale;
        if (GetComponent<UIGroup>() is { } group)
        {
            group.Alpha = 1f;
        }
    }

    void Apply()
    {
        var s = state!;
        float t;
        if (s.Duration <= 0f)
        {
            t = 1f;
        }
        else if (s.Loop)
        {
            // 0 → 1 → 0 once per two durations, eased at both ends.
            t = 0.5f - 0.5f * MathF.Cos(MathF.PI * time / s.Duration);
        }
        else
        {
            var u = MathX.Clamp01(time / s.Duration);
            t = u * u * (3f - 2f * u);
        }

        var scale = s.ScaleFrom + (s.ScaleTo - s.ScaleFrom) * t;
        Transform.LocalScale = restScale * new System.Numerics.Vector3(scale, scale, 1f);
        var opacity = s.OpacityFrom + (s.OpacityTo - s.OpacityFrom) * t;
        var group = GetComponent<UIGroup>();
        if (group is null && opacity < 1f)
        {
            group = AddComponent<UIGroup>();
        }

        if (group is not null)
        {
            group.Alpha = opacity;
        }
    }
}
