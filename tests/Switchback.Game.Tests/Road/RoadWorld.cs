/*
 * Builds the smallest scene in which road pieces can be pooled, laid and recycled, for tests to
 * drive frame by frame. The constructor opens a seeded runtime, describes the control point and
 * road templates, then creates the optional road manager, the game manager that pools the road
 * template, and a vehicle. Tests advance it with Step and look at the result through LivePieces;
 * Dispose ends the runtime.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Road;

/// <summary>
/// A headless game scene with just the road: a road manager, a game manager whose pool holds road
/// pieces (and, when asked, gates, coins and obstacles), and a stand-in vehicle.
/// </summary>
public sealed class RoadWorld : IDisposable
{
    /// <summary>
    /// Names the road template and is also what LivePieces filters the scene's roots by, so the two
    /// must stay equal.
    /// </summary>
    public const string RoadName = "Road";

    /// <summary>
    /// The runtime has to come first, since the scene objects below are created in it. The road
    /// template refers to the point template, and the manager's pool to the road template, which
    /// fixes the rest of the order.
    /// </summary>
    public RoadWorld(int seed = 1234, int roadAmount = 3, int firstRunLength = 3, int roadCountMax = 3, Action<GameManager>? configure = null, bool withRoadManager = true)
    {
        Test = new TestRuntime(seed);
        PointTemplate = new ObjectTemplate("Point", o => o.AddComponent<RoadControlPoint>());
        RoadTemplate = new ObjectTemplate(RoadName, o =>
        {
            o.Tag = RoadPiece.RoadTag;
            o.AddComponent<PathComponent>();
            var spline = o.AddComponent<RoadShaper>();
            spline.w = RoadWidth;
            spline.h = 0.2f;
            spline.removeDuplicateVertices = true;
            o.AddComponent<MeshRenderer>();
            var controller = o.AddComponent<RoadPiece>();
            controller.firstRunLength = firstRunLength;
            controller.point = PointTemplate;
        });

        // Without a road manager, Roads stays null and callers must allow for that.
        if (withRoadManager)
        {
            Roads = new SceneObject("RoadManager").AddComponent<RoadManager>();
        }

        var managerTemplate = new ObjectTemplate("GameManager", o =>
        {
            var manager = o.AddComponent<GameManager>();
            manager.roadPosBegin = new Vector3(0f, 100f, 0f);
            manager.objectDataList = [new ObjectData(RoadTemplate, roadAmount)];
            manager.roadCountMax = roadCountMax;
            // Runs after the defaults above, so a test can replace or extend any of them, the pool
            // list included.
            configure?.Invoke(manager);
        });
        Manager = managerTemplate.Instantiate().GetComponent<GameManager>()!;

        var vehicle = new SceneObject("Vehicle") { Tag = "Player" };
        // Puts the vehicle 900 units above the height where the road begins.
        vehicle.Transform.Position = new Vector3(0f, 1000f, 0f);
        Player = vehicle.AddComponent<PlayerController>();
    }

    public const float RoadWidth = 2f;

    public TestRuntime Test { get; }

    public ObjectTemplate PointTemplate { get; }

    public ObjectTemplate RoadTemplate { get; }

    public RoadManager? Roads { get; }

    public GameManager Manager { get; }

    public PlayerController Player { get; }

    public void Step(int frames = 1) => Test.Step(frames);

    /// <summary>Road pieces out of the pool, in the order they were first activated.</summary>
    public List<RoadPiece> LivePieces() =>
        Runtime.Current!.Roots.Where(o => o.Name == RoadName && o.ActiveSelf)
            .Select(o => o.GetComponent<RoadPiece>()!).ToList();

    public void Dispose()
    {
        // The manager lets go of the vehicle while the runtime still exists; only then is the
        // runtime disposed.
        Manager.playerController = null;
        Test.Dispose();
    }
}
