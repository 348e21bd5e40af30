/*
 * Checks how GameManager replaces the player's vehicle with another from the CharacterManager
 * roster. The constructor builds a roster of two templates, a manager and a main camera, and each
 * test then steps the runtime until the first vehicle stands. CreateNewCharacter works in two
 * parts: the old vehicle goes during the call, while the new one appears only when the frame is
 * stepped. The tests therefore look at the state between the call and the step as well as after
 * it, including what cameras do while they have no vehicle to follow.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

public class SpawningTests : IDisposable
{
    /// <summary>
    /// Three different non-zero values, so a vehicle left at the origin or with mixed axes can't
    /// pass for one placed here.
    /// </summary>
    static readonly Vector3 Start = new(1f, 2f, 3f);

    readonly TestRuntime world = new();
    readonly GameManager manager;
    readonly Camera camera;

    public SpawningTests()
    {
        world.Runtime.BeginBuild();
        var roster = new SceneObject("Roster").AddComponent<CharacterManager>();
        roster.characters.Add(Template("Pebble", 0));
        roster.characters.Add(Template("Bolt", 1));
        manager = new SceneObject("GameManager").AddComponent<GameManager>();
        manager.startPlayerPosition = Start;
        camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        world.Runtime.EndBuild();
    }

    static ObjectTemplate Template(string name, int index) => new(name, root =>
    {
        // The turn grows with the index, so Bolt at index 1 stands at 30 degrees and shows that a
        // spawn keeps its template's rotation.
        root.Transform.Rotation = MathX.Euler(0f, 30f * index, 0f);
        VehicleWorld.BuildVehicle(root);
        var character = root.AddComponent<Character>();
        character.characterName = name;
        character.characterSequenceNumber = index;
        character.isFree = true;
    });

    int Vehicles() => world.Runtime.FindObjectsOfType<PlayerController>().Count;

    public void Dispose() => world.Dispose();

    [Fact]
    public void AChangeDestroysTheOldVehicleAtOnceAndShowsTheNewAtTheEndOfTheFrame()
    {
        world.Runtime.Step();
        var first = manager.playerController;
        Assert.NotNull(first);
        Assert.Equal(0, first.GetComponent<Character>()!.characterSequenceNumber);
        Assert.Equal(Start, first.Transform.Position);

        // The camera is hung on the vehicle that is about to be destroyed. It must be let go
        // first, or it would be destroyed along with its parent, and it must keep its place in the
        // world.
        camera.Transform.SetParent(first.Transform, keepWorld: false);
        camera.Transform.LocalPosition = new Vector3(0f, 4f, -6f);
        var cameraAt = camera.Transform.Position;

        manager.CreateNewCharacter(1);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Null(manager.playerController);
        Assert.Null(camera.Transform.Parent);
        Assert.False(camera.SceneObject.IsDestroyed);
        Assert.Equal(cameraAt, camera.Transform.Position);

        world.Runtime.Step();
        var second = manager.playerController;
        Assert.NotNull(second);
        // The template was named "Bolt"; the spawned character carries the name in capitals.
        Assert.Equal("BOLT", second.GetComponent<Character>()!.characterName);
        Assert.Equal(Start, second.Transform.Position);
        Assert.Equal(30f, second.Transform.EulerAngles.Y, 3);
        Assert.Equal(1, Vehicles());
    }

    [Fact]
    public void TwoChangesInOneFrameLeaveOneVehicleOfTheLaterChoice()
    {
        world.Runtime.Step();
        manager.CreateNewCharacter(1);
        // The second call comes while the first choice is still waiting to spawn, so it has to
        // replace that choice and not add a second vehicle.
        manager.CreateNewCharacter(0);
        world.Runtime.Step();

        Assert.Equal(1, Vehicles());
        Assert.Equal(0, manager.playerController!.GetComponent<Character>()!.characterSequenceNumber);
    }

    [Fact]
    public void AnIndexOutsideTheRosterSpawnsNothingAndSaysSo()
    {
        world.Runtime.Step();
        Log.ClearCapture();
        manager.CreateNewCharacter(7);
        world.Runtime.Step();

        // The old vehicle is gone although nothing could replace it: index 7 lies beyond the two
        // entries, so the manager ends up with no vehicle.
        Assert.Null(manager.playerController);
        Assert.Equal(0, Vehicles());
        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Warning && e.Text.Contains("index 7"));
    }

    [Fact]
    public void AfterAChoiceInTheScrollerTheCamerasTakeTheNewVehicleAWhileLater()
    {
        world.Runtime.BeginBuild();
        var scroller = new SceneObject("Scroller").AddComponent<CharacterScroller>();
        var road = new SceneObject("Road Camera");
        road.Transform.Position = new Vector3(10f, 5f, -10f);
        var look = road.AddComponent<RoadCamera>();
        var rig = new SceneObject("Rig").AddComponent<FollowRig>();
        world.Runtime.EndBuild();
        world.Runtime.Step();
        manager.GameState = GameState.Playing;
        world.Runtime.StepSeconds(0.1f);
        var first = manager.playerController!;
        var aimed = look.Transform.Rotation;
        // The dot product of two unit vectors is the cosine of the angle between them, so above
        // 0.9999 means aimed within about 0.8 degrees.
        Assert.True(Vector3.Dot(look.Transform.Forward, Vector3.Normalize(first.lookPoint!.Transform.Position - road.Transform.Position)) > 0.9999f);
        // The rig stood at the origin, so it follows at no offset.
        Assert.Equal(Start, rig.Transform.Position);

        scroller.Next();
        Assert.True(scroller.SelectFocused());
        Assert.True(first.SceneObject.IsDestroyed);
        // Cleared after the selection, so that the count below covers just the next two frames.
        Log.ClearCapture();
        world.Runtime.Step(2);
        var second = manager.playerController!;
        Assert.Equal(1, second.GetComponent<Character>()!.characterSequenceNumber);
        // The new vehicle already stands, yet the camera keeps its old aim until its delayed
        // search for a target has run.
        Assert.Equal(aimed, look.Transform.Rotation);
        Assert.Equal(2, Log.Captured.Count(e => e.Text == "Missing target ref !"));

        world.Runtime.StepSeconds(0.1f);
        var toNew = Vector3.Normalize(second.lookPoint!.Transform.Position - road.Transform.Position);
        Assert.True(Vector3.Dot(look.Transform.Forward, toNew) > 0.9999f);
        Assert.NotEqual(aimed, look.Transform.Rotation);
    }
}
