/*
 * Builds the road, gate, coin, obstacle and vehicle templates and checks each prototype as it
 * stands, without loading a scene or stepping a frame. The tests guard what other code looks up by
 * name, tag, component or child position, so a change to a template's structure shows here first.
 * Sizes are compared with the scene's own constants rather than fixed numbers, so they may be
 * retuned together. xUnit makes a new instance of the class for every test, which gives each one
 * its own runtime and looks.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Scene;

/// <summary>The templates carry the structure their behaviours read: names, tags, colliders, child order.</summary>
public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order they are declared, so the runtime exists before the
    /// looks and before a test builds its templates.
    /// </summary>
    readonly Runtime runtime = new(new RuntimeOptions { RethrowExceptions = true });
    readonly SceneLooks looks = new();

    public void Dispose() => Log.ClearCapture();

    [Fact]
    public void RoadPieceIsATaggedPieceWithoutChildrenThatShapesToTheRoadWidth()
    {
        var road = new GameTemplates(looks).RoadPiece.Prototype;

        Assert.Equal(SceneData.RoadTag, road.Tag);
        Assert.Equal(0, road.Transform.ChildCount);
        // Same asks for the very material instance held by the looks, not for one with equal
        // values.
        Assert.Same(looks.Road, road.GetComponent<MeshRenderer>()!.Material);
        Assert.NotNull(road.GetComponent<PathComponent>());
        var spline = road.GetComponent<RoadShaper>()!;
        Assert.Equal(SceneData.RoadWidth, spline.w);
        Assert.True(spline.z > 0f);
        var piece = road.GetComponent<RoadPiece>()!;
        Assert.Equal(SceneData.ControlPointName, piece.point!.Name);
        // Both ranges must be strictly open: a minimum equal to its maximum fails too.
        Assert.True(piece.minY < piece.maxY && piece.minZ < piece.maxZ);
    }

    [Fact]
    public void GateIsATriggerAcrossTheRoadShowingItsNumber()
    {
        var gate = new GameTemplates(looks).ScoreGate.Prototype;

        Assert.Equal("Score", gate.Name);
        var trigger = gate.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.True(trigger.Size.X >= SceneData.RoadWidth);
        // Size is the full extent, so half of it below the centre is the trigger's lower face.
        // With a centre at 1 and a height of 2 that face lies at 0, which passes for a road of any
        // thickness.
        Assert.True(trigger.Center.Y - trigger.Size.Y / 2 <= SceneData.RoadThickness / 2, "the trigger reaches down to the road");
        var controller = gate.GetComponent<ScoreGate>()!;
        Assert.NotNull(controller.scoreTxt);
        Assert.True(controller.scoreTxt!.SceneObject.Transform.IsChildOf(gate.Transform));
    }

    [Fact]
    public void CoinIsASpinningGoldTriggerWithItsPickupAnimation()
    {
        var coin = new GameTemplates(looks).Coin.Prototype;

        Assert.Equal("Coin", coin.Name);
        Assert.Equal(SceneData.CoinTag, coin.Tag);
        Assert.True(coin.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.NotNull(coin.GetComponent<CoinCollectAnimation>());
        // The spin may sit on the coin itself or on a child, and is found even while that child is
        // inactive.
        Assert.NotNull(coin.GetComponentInChildren<Spin>(includeInactive: true));
    }

    [Fact]
    public void ObstacleKindsCoverEveryMotionAndTwoSteppedGroups()
    {
        var templates = new GameTemplates(looks);
        // A set, because several templates may share a motion; only the distinct ones matter for
        // the comparison at the end.
        var states = new HashSet<ObstacleState>();
        var stepped = 0;
        foreach (var template in templates.ObstacleTemplates)
        {
            var obstacle = template.Prototype;
            var controller = obstacle.GetComponent<Obstacle>()!;
            states.Add(controller.currentState);
            Assert.True(obstacle.Transform.ChildCount > 0);
            foreach (var part in obstacle.Transform.Children)
            {
                Assert.Equal(SceneData.ObstacleTag, part.SceneObject.Tag);
                Assert.True(part.SceneObject.GetComponent<Collider>()!.IsTrigger, $"{template.Name}/{part.SceneObject.Name}");
            }

            // A part standing on the obstacle's origin grows out of the road as its y scale rises.
            Assert.All(obstacle.Transform.Children, p => Assert.Equal(0f, p.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Min.Y, 4));

            if (controller is SteppedObstacleGroup group)
            {
                stepped++;
                Assert.NotEmpty(group.listStepActive);
                // Steps name parts by child index: with three parts 0 to 2 pass and 3 fails.
                // Adding, removing or reordering the children therefore means checking the steps
                // as well.
                Assert.All(group.listStepActive, s => Assert.All(s.indexList, i => Assert.InRange(i, 0, obstacle.Transform.ChildCount - 1)));
            }
            else
            {
                // The width is doubled before it is compared, so it counts as the reach to one
                // side of the centre: on a road 8 wide, up to 4 passes.
                Assert.True(2f * controller.totalWidth <= SceneData.RoadSize.X, $"{template.Name} fits across the road");
            }
        }

        // Sets compare without regard to order. A motion added to the enum fails here until some
        // template uses it.
        Assert.Equal(Enum.GetValues<ObstacleState>().ToHashSet(), states);
        Assert.True(stepped >= 2);
        Assert.Equal(GameTemplates.ObstacleNames.Length, GameTemplates.ObstacleNames.Distinct().Count());
    }

    [Fact]
    public void VehiclesHaveTheChildLayoutTheControllerAndCameraRead()
    {
        var roster = new VehicleRoster(looks);
        Assert.True(roster.Templates.Count >= 6);

        foreach (var template in roster.Templates)
        {
            var v = template.Prototype;
            Assert.Equal(SceneData.PlayerTag, v.Tag);
            Assert.NotNull(v.GetComponent<PlayerController>());
            Assert.NotNull(v.GetComponent<Character>());
            Assert.NotNull(v.GetComponent<PhysicsBody>());
            string[] names =
            [
                VehicleRoster.CarName, VehicleRoster.SphereName, VehicleRoster.LookPointName, VehicleRoster.RightTargetName,
                VehicleRoster.LeftTargetName, VehicleRoster.WingsName, VehicleRoster.Trail1Name, VehicleRoster.Trail2Name,
                VehicleRoster.Particles1Name, VehicleRoster.Particles2Name,
            ];
            // Find returns null for a missing child, so renaming one without its constant fails
            // here.
            Assert.All(names, n => Assert.NotNull(v.Transform.Find(n)));
            // This child is checked by position, not just by name: it must stay the last one, so a
            // new child has to be added before it.
            Assert.Equal(VehicleRoster.TargetOffsetName, v.Transform.GetChild(v.Transform.ChildCount - 1).SceneObject.Name);
            Assert.NotNull(v.Transform.Find(VehicleRoster.Trail1Name)!.SceneObject.GetComponent<TrailRenderer>());
            Assert.NotNull(v.Transform.Find(VehicleRoster.Particles1Name)!.SceneObject.GetComponent<ParticleEffect>());
            // The wings must exist but start inactive.
            Assert.False(v.Transform.Find(VehicleRoster.WingsName)!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void VehiclesRestCloserToTheRoadThanTheirContactRayAndLookWithinTheRoadRay()
    {
        foreach (var template in new VehicleRoster(looks).Templates)
        {
            var v = template.Prototype;
            var sphere = v.GetComponent<SphereCollider>()!;
            Assert.False(sphere.IsTrigger);
            var car = v.Transform.Find(VehicleRoster.CarName)!;

            // Resting on flat ground, the root stands radius - centre.y above it.
            var rest = sphere.Radius * v.Transform.LossyScale.Y - sphere.Center.Y;
            // The ray's reach is half the car's height scale plus a small margin. At scale 1, a
            // radius of 0.5 and a centre at 0.1 give a rest height of 0.4, below the reach of
            // 0.525, so a resting vehicle still touches the road by this measure.
            var contactRay = car.LossyScale.Y * 0.5f + 0.025f;
            Assert.True(rest < contactRay, $"{template.Name}: rests {rest} above the road, contact ray {contactRay}");

            var look = v.Transform.Find(VehicleRoster.LookPointName)!;
            // The look point's offset is taken from the root, so the root's rest height is added
            // to get its height above the road: 0.4 plus an offset of 1 gives 1.4, within the 0 to
            // 5 allowed.
            var lookHeight = rest + (look.Position - v.Transform.Position).Y;
            Assert.InRange(lookHeight, 0f, 5f);
        }
    }

    [Fact]
    public void RosterHasDistinctNamesAndColoursAndOneFreeVehicle()
    {
        var designs = VehicleRoster.Designs;
        // Names are compared in upper case, so two that differ only in case count as duplicates.
        Assert.Equal(designs.Length, designs.Select(d => d.Name.ToUpperInvariant()).Distinct().Count());
        Assert.Equal(designs.Length, designs.Select(d => d.Body).Distinct().Count());
        Assert.Equal(designs.Length, designs.Select(d => d.Shape).Distinct().Count());
        // Single fails on no match as well as on two, so exactly one design is free; the next
        // check ties it to the first place in the list.
        Assert.Single(designs, d => d.IsFree);
        Assert.True(designs[0].IsFree, "the first vehicle is the free one every player starts with");
        Assert.All(designs.Where(d => !d.IsFree), d => Assert.True(d.Price > 0));
    }
}
