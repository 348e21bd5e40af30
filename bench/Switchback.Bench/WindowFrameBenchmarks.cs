using System.Numerics;
using BenchmarkDotNet.Attributes;
using Switchback.Desktop;
using Switchback.Engine;

namespace Switchback.Bench;

/// <summary>
/// One window frame at 1280 × 720 (run under xvfb-run for the software renderer): raylib's empty
/// frame (clear plus one UI text) against a frame of the scene the game opens with. The frame
/// limiter is off, so a frame costs what it draws. Without a display there is nothing to measure.
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBenchmarks
{
    Runtime runtime = null!;
    GameWindow window = null!;

    [Params("empty", "game")]
    public string Scene { get; set; } = "game";

    [GlobalSetup]
    public void Open()
    {
        if (!Display.IsAvailable(out var why))
        {
            throw new InvalidOperationException($"the window benchmarks need a display ({why}): run under xvfb-run");
        }

        runtime = new Runtime(new RuntimeOptions { DataFolder = Directory.CreateTempSubdirectory("switchback-bench-").FullName });
        if (Scene == "empty")
        {
            EmptyFrameScene.Load(runtime);
        }
        else
        {
            runtime.LoadScene(Scenes.Register(runtime, new Options { Start = true, Bot = true }));
        }

        // Game time steps a fixed 1/60 s a frame, so every run measures the same stretch of play.
        window = new GameWindow(runtime, new WindowSettings { Audio = false, FixedFrameStep = 1f / 60f });
        window.Open();
        window.Unthrottled = true;
        // Let the scene settle (uploads, first layout) before measuring.
        window.Run(120);
    }

    [GlobalCleanup]
    public void Close()
    {
        Console.WriteLine($"// {Scene}: {window.Renderer.DrawCalls} draw calls, {window.Renderer.Culled} culled, {window.Renderer.ParticlesDrawn} particles per frame");
        window.Dispose();
    }

    [Benchmark]
    public void Frame() => window.Frame();
}
