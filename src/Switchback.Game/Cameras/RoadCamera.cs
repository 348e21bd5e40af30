using System.Collections;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Keeps a camera turned toward the vehicle's look point during play, and offers a short shake (none with flashes and shake reduced).
/// It only turns the camera; where the camera stands is the scene's business.
/// </summary>
public sealed class RoadCamera : VehicleFollower
{
    public SceneObject? playerTransform;
    public float shakeDuration = 0.1f;
    public float shakeAmount = 0.2f;
    public float decreaseFactor = 0.3f;
    public Vector3 originalPos;
    public float currentShakeDuration;

    /// <summary>Offset kept from the vehicle by <see cref="FixPosition"/>; nothing sets it.</summary>
    public Vector3 originalDistance;

    protected override void VehicleFound(SceneObject? vehicle) => playerTransform = vehicle;

    protected override void OnFrame()
    {
        var manager = GameManager.Instance;
        if (manager is null || manager.GameState != GameState.Playing || !playerTransform.IsAlive())
        {
            return;
        }

        if (manager.playerController is { } vehicle && vehicle.lookPoint.IsAlive())
        {
            Transform.LookAt(vehicle.lookPoint.Transform.Position, Vector3.UnitY);
        }
    }

    public void ShakeCamera() => StartSequence(Shake());

    IEnumerator Shake()
    {
        originalPos = Transform.Position;
        currentShakeDuration = shakeDuration;
        while (currentShakeDuration > 0f)
        {
            // Reduced shake keeps the camera still but draws the same numbers, so a seeded game plays the same.
            var offset = Rng.InsideUnitSphere * shakeAmount;
            if (!GameSettings.ReduceFlashes(Preferences))
            {
                Transform.Position = originalPos + offset;
            }

            currentShakeDuration -= Clock.Delta * decreaseFactor;
            yield return null;
        }

        Transform.Position = originalPos;
    }

    public void FixPosition()
    {
        if (GameManager.Instance?.playerController is { } vehicle)
        {
            Transform.Position = vehicle.Transform.Position + originalDistance;
        }
    }
}
