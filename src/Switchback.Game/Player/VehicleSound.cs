using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// What the vehicle sounds like: a rolling hum whose pitch and level follow its ground speed
/// (silent while it stands or flies), wind that rises while it falls with its wings out, a thump
/// on landing as loud as the drop was deep, a whoosh for an obstacle passed close without touching
/// it, and at death a crash on an obstacle or the end of a fall. It only listens to the vehicle and
/// looks at the obstacles; it draws nothing from the game's random generator.
/// </summary>
public sealed class VehicleSound : Behaviour
{
    /// <summary>Ground speed at which the hum is at full level and top pitch.</summary>
    public float humTopSpeed = 12f;
    public float humLowPitch = 0.6f;
    public float humHighPitch = 1.25f;

    /// <summary>Per second: how quickly the hum and wind follow what the vehicle does.</summary>
    public float followRate = 8f;

    /// <summary>Seconds of falling with the wings out until the wind is at full level.</summary>
    public float windRiseSeconds = 1.2f;

    /// <summary>A drop shallower than this lands without a thump.</summary>
    public float landMinDrop = 0.4f;

    /// <summary>A drop this deep lands with the loudest, lowest thump.</summary>
    public float landFullDrop = 6f;

    /// <summary>Clear space between the vehicle's side and an obstacle's that counts as a near miss.</summary>
    public float nearMissGap = 0.9f;

    /// <summary>Game seconds after a near miss in which another is not sounded (the parts of one obstacle).</summary>
    public float nearMissQuiet = 0.4f;

    /// <summary>Half the vehicle's width, as its ball body touches.</summary>
    public float halfWidth = 0.5f;

    readonly List<Obstacle> obstacles = [];
    long obstaclesSeen = -1;
    Vector3 lastFramePosition;
    bool hasLastFramePosition;
    double lastNearMiss = double.NegativeInfinity;
    PlayerController? vehicle;
    AudioVoice? humVoice;
    AudioVoice? windVoice;
    Vector3 lastPosition;
    bool hasLastPosition;
    float groundSpeed;
    float humLevel;
    float windLevel;
    float fallSeconds;
    bool wasOut;
    float highestWhileOut;
    readonly Action onDied;

    public VehicleSound() => onDied = OnDied;

    /// <summary>The speed the hum follows, in units per second, measured over physics steps.</summary>
    public float GroundSpeed => groundSpeed;

    protected override void OnCreate() => vehicle = SceneObject.GetComponent<PlayerController>();

    protected override void OnEnable() => PlayerController.PlayerDied += onDied;

    protected override void OnDisable()
    {
        PlayerController.PlayerDied -= onDied;
        humVoice?.Stop();
        windVoice?.Stop();
        hasLastPosition = false;
        hasLastFramePosition = false;
    }

    // The body moves in whole physics steps, so the speed is read there: a frame may hold none or two.
    protected override void OnPhysics()
    {
        var position = Transform.Position;
        if (hasLastPosition)
        {
            var moved = position - lastPosition;
            groundSpeed = new Vector2(moved.X, moved.Z).Length() / Clock.FixedStep;
        }

        lastPosition = position;
        hasLastPosition = true;
    }

    protected override void OnFrame()
    {
        var sound = SoundManager.Instance;
        if (!sound.IsAlive() || vehicle is null)
        {
            return;
        }

        var dt = Clock.Delta;
        var flying = vehicle.isFalling;
        var follow = MathX.Clamp01(followRate * dt);

        var speed = vehicle.isActivePlayer && !flying ? groundSpeed : 0f;
        humLevel = MathX.Lerp(humLevel, MathX.Clamp01(speed / humTopSpeed), follow);
        if (sound.hum is { } hum)
        {
            humVoice ??= new AudioVoice(hum);
            sound.SetEffectLoop(humVoice, humLevel, MathX.Lerp(humLowPitch, humHighPitch, humLevel));
        }

        var wingsOut = flying && vehicle.wings is { ActiveSelf: true };
        fallSeconds = wingsOut ? fallSeconds + dt : 0f;
        windLevel = MathX.Lerp(windLevel, wingsOut ? MathX.Clamp01(fallSeconds / windRiseSeconds) : 0f, follow);
        if (sound.wind is { } wind)
        {
            windVoice ??= new AudioVoice(wind);
            sound.SetEffectLoop(windVoice, windLevel, 0.8f + 0.4f * windLevel);
        }

        Landing(sound);
        NearMiss(sound);
    }

    /// <summary>
    /// A whoosh when a standing obstacle part goes by this frame with no more than
    /// <see cref="nearMissGap"/> of clear space beside the vehicle; the closer, the louder.
    /// </summary>
    void NearMiss(SoundManager sound)
    {
        var position = Transform.Position;
        var from = lastFramePosition;
        var had = hasLastFramePosition;
        lastFramePosition = position;
        hasLastFramePosition = true;
        var moved = new Vector3(position.X - from.X, 0f, position.Z - from.Z);
        if (!had || sound.nearMiss is not { } clip || !vehicle!.isActivePlayer || vehicle.isFalling
            || moved.LengthSquared() < 1e-8f || Clock.GameTime - lastNearMiss < nearMissQuiet
            || GameManager.Instance is not { GameState: GameState.Playing })
        {
            return;
        }

        // The walk is made again only when the scene has made objects since (a pool grew).
        if (Runtime.ObjectsCreated != obstaclesSeen)
        {
            obstaclesSeen = Runtime.ObjectsCreated;
            Runtime.FindObjectsOfType(obstacles, includeInactive: true);
        }

        var forward = Vector3.Normalize(moved);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var reach = nearMissGap + halfWidth + 4f;
        var closest = float.PositiveInfinity;
        foreach (var obstacle in obstacles)
        {
            if (!obstacle.IsAlive() || !obstacle.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            for (var i = 0; i < obstacle.Transform.ChildCount; i++)
            {
                var part = obstacle.Transform.GetChild(i);
                var at = part.Position;
                if (MathF.Abs(at.X - position.X) > reach || MathF.Abs(at.Z - position.Z) > reach)
                {
                    continue;
                }

                // Passed this frame: ahead of where the vehicle was, level with or behind where it is.
                if (Vector3.Dot(at - from, forward) <= 0f || Vector3.Dot(at - position, forward) > 0f)
                {
                    continue;
                }

                var size = part.LossyScale;
                // Standing, not sunk into the road, and beside the vehicle rather than under or over it.
                if (!part.SceneObject.ActiveInHierarchy || !part.SceneObject.CompareTag(PlayerController.ObstacleTag)
                    || part.SceneObject.GetComponent<Collider>() is not { Enabled: true } || size.Y < 0.3f
                    || position.Y < at.Y - 1f || position.Y > at.Y + size.Y + 0.5f)
                {
                    continue;
                }

                var gap = MathF.Abs(Vector3.Dot(at - position, right)) - 0.5f * MathF.Abs(size.X) - halfWidth;
                if (gap >= 0f)
                {
                    closest = MathF.Min(closest, gap);
                }
            }
        }

        if (closest <= nearMissGap)
        {
            lastNearMiss = Clock.GameTime;
            var closeness = 1f - closest / nearMissGap;
            sound.PlayEffect(clip, MathX.Lerp(0.55f, 1f, closeness), MathX.Lerp(0.95f, 1.2f, closeness));
        }
    }

    /// <summary>A thump when the contact ray finds ground again, scaled by the drop since leaving it.</summary>
    void Landing(SoundManager sound)
    {
        var height = Transform.Position.Y;
        if (vehicle!.isOutRoad)
        {
            highestWhileOut = wasOut ? MathF.Max(highestWhileOut, height) : height;
            wasOut = true;
            return;
        }

        if (!wasOut)
        {
            return;
        }

        wasOut = false;
        var drop = highestWhileOut - height;
        if (drop >= landMinDrop && vehicle.isActivePlayer && sound.land is { } land)
        {
            var size = MathX.InverseLerp(0f, landFullDrop, drop);
            sound.PlayEffect(land, MathX.Lerp(0.35f, 1f, size), MathX.Lerp(1.15f, 0.8f, size));
        }
    }

    // Every vehicle hears every death: only the one in play sounds it. A fall ends without the crash.
    void OnDied()
    {
        var sound = SoundManager.Instance;
        if (!sound.IsAlive() || vehicle is null || GameManager.Instance?.playerController != vehicle)
        {
            return;
        }

        var clip = vehicle.isFalling ? sound.fallEnd : sound.crash;
        if (clip is not null)
        {
            sound.PlaySound(clip, false, false, 1f);
        }
    }
}
