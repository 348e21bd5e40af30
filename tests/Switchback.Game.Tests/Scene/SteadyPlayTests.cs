using System.Runtime.CompilerServices;
using Switchback.Engine;

namespace Switchback.Game.Tests.Scene;

/// <summary>
/// The real scene played by the scripted player: once warm, a frame of play allocates nothing while
/// the pool's stocks last. The same check as the CI's steady smoke, so a landing sees it first.
/// </summary>
public sealed class SteadyPlayTests
{
    /// <summary>A game's first second still counts as its load (pieces shape, collision is built).</summary>
    const int SettleFrames = 60;

    [Fact]
    public void FramesOfPlayAllocateNothingWhileStocksLast()
    {
        var folder = Directory.CreateTempSubdirectory("switchback-steady-").FullName;
        Rng.Seed(1);
        var runtime = new Runtime(new RuntimeOptions { DataFolder = folder });
        Log.ClearCapture();
        var capturing = Log.Capturing;
        Log.Capturing = false;
        try
        {
            runtime.LoadScene(Switchback.Game.GameScene.Register(runtime));
            var bot = ScriptedPlayer.Attach(runtime);
            runtime.Step(1200);

            var faults = new List<string>();
            var playFrames = 0;
            var before = Phase();
            var held = 0;
            for (var i = 0; i < 2000; i++)
            {
                var made = runtime.ObjectsCreated;
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                runtime.Step();
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                var after = Phase();
                held = after != 0 && after == before ? held + 1 : 0;
                before = after;
                if (held <= SettleFrames)
                {
                    continue;
                }

                playFrames++;
                if (allocated > 0 && runtime.ObjectsCreated == made && faults.Count < 5)
                {
                    faults.Add($"frame {1200 + i}: {allocated} B");
                }
            }

            Assert.True(playFrames > 1000, $"only {playFrames} frames of play");
            Assert.True(bot.GatesPassed > 0, "the player passed no gate");
            Assert.Empty(faults);
        }
        finally
        {
            Log.Capturing = capturing;
            foreach (var root in runtime.Roots.ToList())
            {
                SceneObject.DestroyNow(root);
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    static long Phase() =>
        GameManager.Instance is { GameState: GameState.Playing } manager
            ? (1L << 32) | (uint)RuntimeHelpers.GetHashCode(manager)
            : 0;
}
