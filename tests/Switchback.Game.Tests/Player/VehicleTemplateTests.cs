/*
 * Checks vehicles instantiated from the roster's templates: that each controller ends up holding
 * its own child objects, and that a trail effect drives its renderer. Both tests build a fresh
 * roster inside the fixture's runtime, instantiate from it and compare what the controller holds
 * with what a lookup by name under the same root returns.
 */
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

/// <summary>The game's vehicles leave their controller's parts unset; the controller finds them.</summary>
public class VehicleTemplateTests : IDisposable
{
    /// <summary>
    /// Created before each test body and disposed after it, so the roster and its copies are made
    /// while a runtime exists.
    /// </summary>
    readonly TestRuntime world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void EveryRosterVehicleHasEveryPartWired()
    {
        var roster = new VehicleRoster(new SceneLooks());
        foreach (var template in roster.Templates)
        {
            // The copy is examined, not the template. Since the checks compare references, a part
            // still pointing at the template's child would fail.
            var vehicle = template.Instantiate().GetComponent<PlayerController>()!;
            var root = vehicle.Transform;

            Assert.Same(root.Find(VehicleRoster.CarName)!.SceneObject, vehicle.Car);
            Assert.Same(root.Find(VehicleRoster.SphereName)!.SceneObject, vehicle.sphere);
            Assert.Same(root.Find(VehicleRoster.LookPointName)!.SceneObject, vehicle.lookPoint);
            Assert.Same(root.Find(VehicleRoster.RightTargetName)!.SceneObject, vehicle.rightTargetOffset);
            Assert.Same(root.Find(VehicleRoster.LeftTargetName)!.SceneObject, vehicle.leftTargetOffset);
            Assert.Same(root.Find(VehicleRoster.WingsName)!.SceneObject, vehicle.wings);
            // The anchor is also the chase camera's: the last child.
            Assert.Same(root.GetChild(root.ChildCount - 1).SceneObject, vehicle.targetOffset);
            Assert.Same(root.Find(VehicleRoster.Trail1Name)!.SceneObject, vehicle.carTrailEmitter1!.SceneObject);
            Assert.Same(root.Find(VehicleRoster.Trail2Name)!.SceneObject, vehicle.carTrailEmitter2!.SceneObject);
            Assert.Same(root.Find(VehicleRoster.Particles1Name)!.SceneObject, vehicle.particleSystem1!.SceneObject);
            Assert.Same(root.Find(VehicleRoster.Particles2Name)!.SceneObject, vehicle.particleSystem2!.SceneObject);
            Assert.NotNull(vehicle.rigidBody);
            // Gravity has to start off, because the vehicle turns it on itself when play switches
            // it on.
            Assert.False(vehicle.rigidBody.UseGravity);
        }
    }

    [Fact]
    public void ATrailEffectSwitchesItsRendererOnAndOff()
    {
        var roster = new VehicleRoster(new SceneLooks());
        var vehicle = roster.Templates[0].Instantiate().GetComponent<PlayerController>()!;
        var trail = vehicle.carTrailEmitter1!;
        var renderer = trail.SceneObject.GetComponent<TrailRenderer>()!;

        // Start and end must each change both the effect's own flag and the renderer, since other
        // tests read just the flag.
        trail.StartTrail();
        Assert.True(renderer.Emitting);
        Assert.True(trail.IsActive);
        trail.EndTrail();
        Assert.False(renderer.Emitting);
        Assert.False(trail.IsActive);
    }
}
