using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// What the vehicle sounds like: a rolling hum whose pitch and level follow its ground speed
/// (silent while it stands or flies), wind that rises while it falls with its wings out, a thump
/// on landing as loud as the drop was deep, and at death a crash on an obstacle or the end of a
/// fall. It only listens to the vehicle; it draws nothing from the game's random generator.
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
