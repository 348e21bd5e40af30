/*
 * Loads the full game scene into a fresh runtime and checks the state it settles into after a few
 * frames. xUnit builds a new instance for each test, so the constructor's load and the teardown in
 * Dispose wrap every test separately. The tests read the scene both through the runtime's object
 * searches and through static members such as GameManager.Instance, which is why teardown matters
 * to whatever runs next.
 */
using Switchback.Engine;

namespace Switchback.Game.Tests.Scene;

/// <summary>The whole game scene, loaded headless.</summary>
public sealed class GameSceneTests : IDisposable
{
    readonly Runtime runtime;

    public GameSceneTests()
    {
        // The GUID gives each test its own data folder, so nothing saved by one run is read by
        // another.
        runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true, DataFolder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "switchback-scene-" + Guid.NewGuid().ToString("N")) });
        // Seeded before the load, so random draws made while the scene is built repeat too.
        Rng.Seed(7);
        Log.ClearCapture();
        runtime.LoadScene(Switchback.Game.GameScene.Register(runtime));
    }

    public void Dispose()
    {
        // Class-wide instances outlive the runtime; tearing the scene down clears them for other tests.
        foreach (var root in runtime.Roots.ToList())
        {
            SceneObject.DestroyNow(root);
        }

        if (runtime.DataFolder is { } folder && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Log.ClearCapture();
    }

    [Fact]
    public void LoadsIntoPrepareWithAPoolForEveryNameTheRoadAsksFor()
    {
        runtime.Step(5);

        var game = GameManager.Instance!;
        Assert.Equal(GameState.Prepare, game.GameState);
        string[] names = [SceneData.RoadPieceName, "Score", "Coin", .. game.obstacleNameList];
        Assert.All(names, n => Assert.Contains(game.subPoolContainer, c => c.Name == n + GameManager.ContainerKey));
        Assert.Equal(game.roadTexture1, game.roadMaterial!.MainTexture);
        // The log was cleared before the scene loaded, so a warning during loading fails this as
        // well as one during the five frames.
        Assert.DoesNotContain(Log.Captured, e => e.Level != LogLevel.Message);
    }

    [Fact]
    public void LaysOutAShapedRoadOfJoinedPieces()
    {
        runtime.Step(5);

        var pieces = runtime.FindObjectsOfType<RoadPiece>();
        Assert.Equal(SceneData.RoadStock, RoadManager.roadCount);
        var live = pieces.Where(p => p.isCheckPos).ToList();
        Assert.Equal(SceneData.RoadStock, live.Count);
        Assert.All(live, p => Assert.True(p.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount > 0));
        Assert.All(live, p => Assert.NotNull(p.GetComponent<MeshCollider>()));
        // One joined pair is enough; the tolerance allows for float rounding where an end meets
        // the next start.
        Assert.Contains(live, p => live.Any(q => q != p && (q.startPoint - p.endPoint).Length() < 1e-3f));
    }

    [Fact]
    public void KeepsOneOfEachServiceAcrossReloads()
    {
        runtime.Step(3);
        var score = ScoreManager.Instance;
        var ads = AdService.Instance;
        runtime.ReloadScene();
        runtime.Step(3);

        // Compares references: the reload must keep the same object, not build an equal one.
        Assert.Same(score, ScoreManager.Instance);
        Assert.Same(ads, AdService.Instance);
        Assert.Single(runtime.FindObjectsOfType<ScoreManager>());
        Assert.Single(runtime.FindObjectsOfType<AdService>());
        Assert.Single(runtime.FindObjectsOfType<DelayedCalls>());
        Assert.Single(runtime.FindObjectsOfType<SoundManager>());
        Assert.Single(runtime.FindObjectsOfType<StartupSequence>());
    }
}
