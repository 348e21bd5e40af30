using System.Collections;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Ground sensing, falling, landing, pickups and death.</summary>
public sealed partial class PlayerController
{
    public const string RoadTag = "RoadN";
    public const string ObstacleTag = "Obstacle";
    public const string CoinTag = "Gold";

    const float GroundRayLength = 5f;
    const float SurfaceAlignRate = 5f;
    const float CameraLowest = 5f;
    const float CameraHighest = 9f;
    const float CameraDownRate = 6f;
    const float CameraUpRate = 3f;
    const float TrailGroundDistance = 1.5f;
    const float FallStartSpeed = -1f;
    const float DieShrinkSpeed = 5f;

    /// <summary>Length of the ground ray from the vehicle's position; a miss starts a fall.</summary>
    public float lengthRay;

    /// <summary>Length of the road ray from <see cref="lookPoint"/>.</summary>
    public float rotationRayLength;

    /// <summary>Length of the contact ray: half the model's world height and a little more.</summary>
    public float lossyScaleY;

    public bool isOutRoad;
    public bool isFalling;
    public bool isCheckedFall;
    public SequenceHandle checkStateSequence;

    static readonly Vector3 Down = -Vector3.UnitY;

    void Sensor()
    {
        var dt = Clock.Delta;
        var physics = Runtime.Physics;
        var position = Transform.Position;

        if (physics.Raycast((lookPoint ?? SceneObject).Transform.Position, Down, rotationRayLength, out var roadHit)
            && roadHit.SceneObject.CompareTag(RoadTag))
        {
            if (roadHit.SceneObject.GetComponent<RoadPiece>() is { } piece)
            {
                Manager.roadPlaceReached = Math.Max(Manager.roadPlaceReached, piece.place);
            }

            if (Car is not null)
            {
                var onSurface = MathX.FromToRotation(Vector3.UnitY, roadHit.Normal) * Transform.Rotation;
                Car.Transform.Rotation = MathX.Slerp(Car.Transform.Rotation, onSurface, SurfaceAlignRate * dt);
            }

            wings?.SetActive(false);
            if (mainChaseCamera is not null)
            {
                mainChaseCamera.cameraHeightOffset = MathF.Max(CameraLowest, mainChaseCamera.cameraHeightOffset - CameraDownRate * dt);
            }

            if (Vector3.Distance(roadHit.Point, position) < TrailGroundDistance)
            {
                StartTrails();
            }
        }

        if (!physics.Raycast(position, Down, lengthRay, out _))
        {
            if (mainChaseCamera is not null)
            {
                mainChaseCamera.cameraHeightOffset = MathF.Min(CameraHighest, mainChaseCamera.cameraHeightOffset + CameraUpRate * dt);
            }

            if (!isCheckedFall)
            {
                checkStateSequence.Stop();
                // A delayed call with a kept delegate: leaving the road makes nothing.
                checkStateSequence = Invoke(dieAfterOutRoad, Manager.TimeDieAfterOutRoad);
                isCheckedFall = true;
                if (!isFalling)
                {
                    EnterFalling();
                }
            }
        }

        if (!physics.Raycast(position, Down, lossyScaleY, out var contactHit))
        {
            isOutRoad = true;
            return;
        }

        if (isOutRoad)
        {
            BackToRoad(contactHit.SceneObject);
            isOutRoad = false;
        }

        if (isCheckedFall)
        {
            checkStateSequence.Stop();
            isCheckedFall = false;
            if (isFalling)
            {
                isFalling = false;
                ChangeCharacterState?.Invoke(false);
            }
        }
    }

    void StartTrails()
    {
        if (carTrailEmitter1 is not null && !carTrailEmitter1.IsActive)
        {
            carTrailEmitter1.StartTrail();
            particleSystem1?.SceneObject.SetActive(true);
            particleSystem2?.SceneObject.SetActive(true);
        }

        if (carTrailEmitter2 is not null && !carTrailEmitter2.IsActive)
        {
            carTrailEmitter2.StartTrail();
        }
    }

    void EnterFalling()
    {
        if (carTrailEmitter1 is not null && carTrailEmitter1.IsActive)
        {
            carTrailEmitter1.EndTrail();
            particleSystem1?.SceneObject.SetActive(false);
            particleSystem2?.SceneObject.SetActive(false);
        }

        if (carTrailEmitter2 is not null && carTrailEmitter2.IsActive)
        {
            carTrailEmitter2.EndTrail();
        }

        if (rigidBody is not null)
        {
            rigidBody.Velocity = new Vector3(0f, FallStartSpeed, 0f);
        }

        wings?.SetActive(true);
        isFalling = true;
        ChangeCharacterState?.Invoke(true);
    }

    /// <summary>A landing: the road piece landed on checks the vehicle's heading.</summary>
    void BackToRoad(SceneObject hit)
    {
        if (hit.CompareTag(RoadTag))
        {
            hit.GetComponent<RoadPiece>()?.CheckWrongWay(this);
        }
    }

    /// <summary>Why the last vehicle died, and the frame it died in.</summary>
    public static (DeathCause Cause, long Frame) LastDeath { get; private set; }

    /// <summary>Raised for every coin the vehicle touches.</summary>
    public static event Action? CoinCollected;

    /// <summary>What ended the game: the obstacle part touched, or null when the vehicle fell off or was killed otherwise.</summary>
    public SceneObject? KilledBy { get; private set; }

    /// <summary>Kills the vehicle if the game is being played: the end of a fall.</summary>
    public void Die() => Die(DeathCause.Fall);

    public void Die(DeathCause cause) => Die(cause, null);

    void Die(DeathCause cause, SceneObject? obstacle)
    {
        var manager = GameManager.Instance;
        if (!manager.IsAlive() || manager.GameState != GameState.Playing)
        {
            return;
        }

        LastDeath = (cause, Clock.FrameCount);
        KilledBy = obstacle;

        // The game flow ends the game inside this call, which stops the vehicle.
        PlayerDied?.Invoke();
        if (rigidBody is not null)
        {
            rigidBody.UseGravity = false;
        }

        StartSequence(CR_DieEffect());
    }

    IEnumerator CR_DieEffect()
    {
        if (sphere is null)
        {
            yield break;
        }

        var value = 0f;
        var startScale = sphere.Transform.LocalScale;
        while (value < 1f)
        {
            value += DieShrinkSpeed * Clock.Delta;
            sphere.Transform.LocalScale = MathX.Lerp(startScale, Vector3.Zero, value);
            yield return null;
        }
    }

    protected override void OnContact(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.CompareTag(ObstacleTag))
        {
            Die(DeathCause.Obstacle, obj);
        }
        else if (obj.CompareTag(CoinTag))
        {
            CollectCoin(obj);
        }
    }

    // Whatever the game state: a coin touched is a coin collected.
    static void CollectCoin(SceneObject coin)
    {
        CoinCollected?.Invoke();
        coin.GetComponent<CoinCollectAnimation>()?.Collect();
        var sound = SoundManager.Instance;
        if (sound.IsAlive() && sound.coin is { } clip)
        {
            sound.PlaySound(clip, false, true, 1f);
        }

        var wallet = CoinManager.Instance;
        if (wallet.IsAlive())
        {
            wallet.AddCoins(1);
        }
    }
}
