/*
 * Runs a real window over small scenes, and over the whole game, and judges the result by screen
 * pixels, renderer counters and the input the runtime reports. Most tests build a scene through
 * Open, attach Capture, run some frames and then read the last picture. Input tests drive the
 * pointer and keys through the X server and step frames with RunUntil until the effect shows.
 * Runtime, window and data folder are fields, so Dispose can clean up after a failed assertion
 * too.
 */
using System.Numerics;
using Raylib_cs;
using Switchback.Engine;
using Switchback.Game;
using static Switchback.Desktop.Tests.Window.TestWindows;
using EngineColor = Switchback.Engine.Color;
using Material = Switchback.Engine.Material;
using Shader = Switchback.Engine.Shader;
using Mesh = Switchback.Engine.Mesh;

namespace Switchback.Desktop.Tests.Window;

public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Not readonly, because OpenGame and one test put another runtime here before a window is made
    /// on it. This one rethrows, so an exception in a scene's code fails the test.
    /// </summary>
    Runtime runtime = new(new RuntimeOptions { RethrowExceptions = true });
    GameWindow? window;
    /// <summary>
    /// Stays null unless OpenGame ran, and then names the temporary folder that Dispose has to
    /// delete.
    /// </summary>
    string? data;

    public void Dispose()
    {
        // The window closes first, so the game is done with its data folder before that folder is
        // deleted.
        window?.Dispose();
        if (data is not null)
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The scene is loaded before the window opens, so the first frame already has something to
    /// draw. The window is kept in the field for Dispose as well as returned.
    /// </summary>
    GameWindow Open(Action<Runtime> build)
    {
        runtime.AddScene("Test", build);
        runtime.LoadScene("Test");
        window = new GameWindow(runtime, new WindowSettings { Audio = false });
        window.Open();
        return window;
    }

    /// <summary>Opens the whole game as the program builds it, on a data folder of its own (deleted once the window has closed).</summary>
    GameWindow OpenGame()
    {
        data = Directory.CreateTempSubdirectory("switchback-window-").FullName;
        // This runtime is built without RethrowExceptions and replaces the field's, so tests that
        // read the runtime field see the game's own state.
        runtime = new Runtime(new RuntimeOptions { DataFolder = data });
        runtime.LoadScene(Scenes.Register(runtime, new Options()));
        window = new GameWindow(runtime, new WindowSettings { Audio = false });
        window.Open();
        return window;
    }

    /// <summary>
    /// Unlit material keeps the block in its plain colour whatever the light, which is what lets
    /// IsRed and IsBlue recognise it on screen.
    /// </summary>
    static SceneObject Block(Runtime runtime, string name, Vector3 position, EngineColor color)
    {
        var obj = new SceneObject(runtime, name);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Shapes.Cube();
        renderer.Material = new Material(Shader.Unlit, name) { Color = color };
        return obj;
    }

    /// <summary>
    /// Leaves the transform untouched, so the view starts at the origin and looks along +Z. The
    /// black background cannot pass for a red or blue block.
    /// </summary>
    static Camera CameraAtOrigin(Runtime runtime)
    {
        var camera = new SceneObject(runtime, "Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Background = EngineColor.Black;
        return camera;
    }

    /// <summary>Reads the finished picture of each frame into <paramref name="frames"/>.</summary>
    static unsafe void Capture(GameWindow w, List<Func<int, int, Raylib_cs.Color>> frames)
    {
        // Takes the renderer's single AfterDraw slot, so a second call replaces the first
        // recorder. Frames run before this call are not recorded.
        w.Renderer.AfterDraw = _ =>
        {
            var image = Raylib.LoadImageFromScreen();
            var colors = Raylib.LoadImageColors(image);
            var width = image.Width;
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            // The pixels are copied into a managed array because the stored function outlives the
            // native buffer, which is freed just below.
            new Span<Raylib_cs.Color>(colors, pixels.Length).CopyTo(pixels);
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
            // Rows are stored one after another from the top: at width 1280 the pixel (2, 1) is
            // entry 1 * 1280 + 2 = 1282.
            frames.Add((x, y) => pixels[y * width + x]);
        };
    }

    /// <summary>
    /// Limits instead of an exact match leave room for small colour differences, while white,
    /// yellow and black still fail on at least one channel.
    /// </summary>
    static bool IsRed(Raylib_cs.Color c) => c.R > 200 && c.G < 60 && c.B < 60;

    static bool IsBlue(Raylib_cs.Color c) => c.B > 200 && c.R < 60 && c.G < 60;

    [WindowFact]
    public void PlusXShowsOnTheRightAndPlusZAhead()
    {
        var w = Open(r =>
        {
            CameraAtOrigin(r);
            // At depth 8 a 60° view reaches about 4.6 units up and, at 16:9, 8.2 to the side, so x
            // = 3 is well inside the right half.
            Block(r, "Red", new Vector3(3f, 0f, 8f), EngineColor.Red);
            Block(r, "Blue", new Vector3(0f, 0f, 8f), EngineColor.Blue);
            // Behind the camera: must not show at all.
            Block(r, "Behind", new Vector3(0f, 0f, -8f), EngineColor.Green);
        });
        var frames = new List<Func<int, int, Raylib_cs.Color>>();
        Capture(w, frames);
        w.Run(3);

        var pixel = frames[^1];
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        int redLeft = 0, redRight = 0;
        // Every fourth pixel each way is enough: a 1280 by 720 window gives 320 * 180 samples, and
        // the counts below are samples, not pixels.
        for (var y = 0; y < height; y += 4)
        {
            for (var x = 0; x < width; x += 4)
            {
                if (IsRed(pixel(x, y)))
                {
                    if (x < width / 2)
                    {
                        redLeft++;
                    }
                    else
                    {
                        redRight++;
                    }
                }
            }
        }

        Assert.True(redRight > 100, $"red pixels on the right: {redRight}");
        Assert.Equal(0, redLeft);
        Assert.True(IsBlue(pixel(width / 2, height / 2)), $"centre is {pixel(width / 2, height / 2)}");
        // The behind block is culled, not drawn back to front.
        Assert.Equal(1, w.Renderer.Culled);
        // Three blocks exist, so one culled and two drawn accounts for all of them.
        Assert.Equal(2, w.Renderer.DrawCalls);
    }

    [WindowFact]
    public void WhatTheFogHidesWhollyIsNotDrawn()
    {
        var w = Open(r =>
        {
            CameraAtOrigin(r);
            // The fog ends between the two blocks, at 50 against depths of 10 and 80, so the far
            // one is wholly hidden.
            r.Rendering.FogEnd = 50f;
            Block(r, "Near", new Vector3(0f, 0f, 10f), EngineColor.Red);
            Block(r, "Far", new Vector3(0f, 0f, 80f), EngineColor.Red);
        });
        w.Run(2);
        Assert.Equal((1, 1), (w.Renderer.DrawCalls, w.Renderer.Culled));

        // A fog of its own colour leaves a silhouette: then far things are drawn.
        runtime.Rendering.FogColor = EngineColor.White;
        w.Run(2);
        // The counters describe the latest frame: four frames have run by now, and they still read
        // 2 and 0.
        Assert.Equal((2, 0), (w.Renderer.DrawCalls, w.Renderer.Culled));
    }

    /// <summary>
    /// Converts the engine colour with the renderer's own function, so both sides are bytes, then
    /// allows each channel to differ by the tolerance. Alpha is not compared.
    /// </summary>
    static bool Near(Raylib_cs.Color a, EngineColor b, int tolerance = 12)
    {
        var c = RaylibRenderer.ToRaylib(b);
        return Math.Abs(a.R - c.R) <= tolerance && Math.Abs(a.G - c.G) <= tolerance && Math.Abs(a.B - c.B) <= tolerance;
    }

    [WindowFact]
    public void TheSkyTurnsFromItsBackgroundLowDownToItsTopColourOverhead()
    {
        var w = Open(r =>
        {
            var camera = CameraAtOrigin(r);
            camera.Background = new EngineColor(0.1f, 0.2f, 0.9f);
            camera.SkyTop = new EngineColor(0.9f, 0.3f, 0.1f);
            // The whole gradient fits between 10° below and 10° above the horizon, so the top and
            // bottom rows, near 30°, must show the pure end colours.
            camera.SkyBottomElevation = -10f;
            camera.SkyTopElevation = 10f;
        });
        var frames = new List<Func<int, int, Raylib_cs.Color>>();
        Capture(w, frames);
        w.Run(2);

        var pixel = frames[^1];
        var camera = runtime.Rendering.MainCamera!;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        // Level view with a 60° field: the top row looks 30° up, the bottom row 30° down.
        Assert.True(Near(pixel(width / 2, 2), camera.SkyTop!.Value), $"top is {pixel(width / 2, 2)}");
        // Sampled a few rows in from the edge, like the top. Rows count downwards, so height - 3
        // is the low end of the view.
        Assert.True(Near(pixel(width / 2, height - 3), camera.Background), $"bottom is {pixel(width / 2, height - 3)}");
        // Halfway through the blend red and blue are both about 0.5, or 128 as a byte, and the
        // wide range allows for how the blend is computed.
        var middle = pixel(width / 2, height / 2);
        Assert.True(middle.R is > 60 and < 200 && middle.B is > 60 and < 200, $"the horizon is between both: {middle}");
    }

    [WindowTheory]
    [InlineData(0f, false)]
    [InlineData(0f, true)]
    [InlineData(20f, true)]
    public void FarSurfacesFadeToTheSkyBehindThem(float elevation, bool gradient)
    {
        SceneObject? block = null;
        var w = Open(r =>
        {
            var camera = CameraAtOrigin(r);
            camera.Background = new EngineColor(0.1f, 0.2f, 0.9f);
            // Null means no gradient, and then the background alone is the sky the block should
            // fade to.
            camera.SkyTop = gradient ? new EngineColor(0.9f, 0.8f, 0.1f) : null;
            r.Rendering.FogStart = 0f;
            r.Rendering.FogEnd = 30f;
            // A unit vector raised by the elevation: 20° gives about (0, 0.34, 0.94), and 0° gives
            // straight ahead.
            var direction = new Vector3(0f, MathF.Sin(elevation * MathX.Deg2Rad), MathF.Cos(elevation * MathX.Deg2Rad));
            // Placed at 29.5, just short of the fog's end at 30, so the block is almost fully
            // fogged yet still drawn and not culled.
            block = Block(r, "Far", direction * 29.5f, EngineColor.Red);
            block.Transform.LocalScale = new Vector3(4f);
        });
        var frames = new List<Func<int, int, Raylib_cs.Color>>();
        Capture(w, frames);
        w.Run(2);
        var center = runtime.Rendering.MainCamera!.WorldToScreenPoint(block!.Transform.Position);
        var fogged = frames[^1]((int)center.X, (int)center.Y);
        // Asks the camera for the sky in the block's own direction, so the expected colour follows
        // the gradient at that elevation.
        var sky = runtime.Rendering.MainCamera!.SkyColor(block.Transform.Position);
        // The tolerance is 24, not 12, because the visible face of a block scaled to 4 is about 2
        // units nearer than its centre and can keep a little red.
        Assert.True(Near(fogged, sky, 24), $"fogged block is {fogged}, the sky behind it {RaylibRenderer.ToRaylib(sky)}");

        // Without fog the same pixel is the block's own red.
        runtime.Rendering.Fog = false;
        w.Run(2);
        // This proves the block really covers the pixel. Without it, the fog check would also pass
        // if the block were missing and plain sky showed there.
        Assert.True(IsRed(frames[^1]((int)center.X, (int)center.Y)), $"unfogged block is {frames[^1]((int)center.X, (int)center.Y)}");
    }

    [WindowTheory]
    [InlineData(0.5f)]
    [InlineData(0.95f)] // past nine tenths of the far plane, still in front of the sky
    public void TheSkyIsDrawnOnlyWhereNothingStandsInFrontOfIt(float shareOfFarPlane)
    {
        SceneObject? block = null;
        var w = Open(r =>
        {
            var camera = CameraAtOrigin(r);
            camera.Background = new EngineColor(0.1f, 0.2f, 0.9f);
            camera.SkyTop = new EngineColor(0.9f, 0.8f, 0.1f);
            camera.FarClip = 100f;
            r.Rendering.Fog = false;
            // Up in the gradient, where the sky is drawn rather than cleared.
            var direction = new Vector3(0f, MathF.Sin(20f * MathX.Deg2Rad), MathF.Cos(20f * MathX.Deg2Rad));
            // Dividing by direction.Z sets the depth along the view, not the distance: a share of
            // 0.95 gives z = 95 and y of about 34.6. The centre is then about 101 away in a
            // straight line, but still in front of the far plane at 100.
            block = Block(r, "Far", direction * (100f * shareOfFarPlane / direction.Z), EngineColor.Red);
            block.Transform.LocalScale = new Vector3(4f);
        });
        var frames = new List<Func<int, int, Raylib_cs.Color>>();
        Capture(w, frames);
        w.Run(2);
        var center = runtime.Rendering.MainCamera!.WorldToScreenPoint(block!.Transform.Position);
        Assert.True(IsRed(frames[^1]((int)center.X, (int)center.Y)), $"the block is {frames[^1]((int)center.X, (int)center.Y)}");
        // Same column, near the top row, where the view looks about 30° up and passes over the
        // block at 20°.
        var beside = frames[^1]((int)center.X, 2);
        Assert.False(IsRed(beside), $"the sky above the block is {beside}");
    }

    [WindowFact]
    public void WorldTextsAreHiddenBehindNearerGeometry()
    {
        SceneObject? wall = null;
        var w = Open(r =>
        {
            CameraAtOrigin(r);
            var label = new SceneObject(r, "Label");
            label.Transform.Position = new Vector3(0f, 0f, 12f);
            var text = label.AddComponent<Text3D>();
            text.Text = "88";
            text.Size = 2f;
            text.Color = EngineColor.Red;
            // The wall stands at half the label's distance and is 6 units wide and high, so it
            // covers the whole text from the camera's place.
            wall = Block(r, "Wall", new Vector3(0f, 0f, 6f), EngineColor.Blue);
            wall.Transform.LocalScale = new Vector3(6f, 6f, 0.5f);
        });
        var frames = new List<Func<int, int, Raylib_cs.Color>>();
        Capture(w, frames);

        // Looks up the newest frame on each call, so it can be used again after more frames. It
        // samples every second pixel each way.
        int RedPixels()
        {
            var pixel = frames[^1];
            var count = 0;
            for (var y = 0; y < Raylib.GetScreenHeight(); y += 2)
            {
                for (var x = 0; x < Raylib.GetScreenWidth(); x += 2)
                {
                    count += IsRed(pixel(x, y)) ? 1 : 0;
                }
            }

            return count;
        }

        w.Run(2);
        Assert.Equal(0, RedPixels());

        // Taking the wall away shows that the text does draw. Otherwise the zero above could come
        // from a label that never appeared.
        wall!.SetActive(false);
        w.Run(2);
        Assert.True(RedPixels() > 50, $"red text pixels once the wall is gone: {RedPixels()}");
    }

    [WindowTheory]
    [InlineData(1f, true)]
    [InlineData(8f, false)] // past its fade height: no shadow
    public void ABlobShadowDarkensTheSurfaceUnderItsObject(float height, bool shown)
    {
        var w = Open(r =>
        {
            var camera = CameraAtOrigin(r);
            camera.Transform.Position = new Vector3(0f, 10f, 0f);
            // Looks straight down with +Z towards the top of the screen.
            camera.Transform.Rotation = MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
            // The floor is 1 thick with its centre at -0.5, so its top lies at y = 0, the height
            // of the points measured below.
            var floor = Block(r, "Floor", new Vector3(0f, -0.5f, 0f), EngineColor.White);
            floor.Transform.LocalScale = new Vector3(20f, 1f, 20f);
            floor.AddComponent<BoxCollider>().Size = Vector3.One;
            // Off to the side of the view's centre, which must stay lit for comparison.
            var caster = new SceneObject(r, "Caster");
            // The caster has no mesh renderer, so a darker pixel under it can come from the shadow
            // but not from the object itself.
            caster.Transform.Position = new Vector3(2f, height, 0f);
            caster.AddComponent<SphereCollider>().Radius = 0.5f;
            var shadow = caster.AddComponent<BlobShadow>();
            shadow.Radius = 1f;
            shadow.Opacity = 0.6f;
            // The two cases fall on either side of this limit: 1 is below 6 and gets a shadow, 8
            // is above and gets none.
            shadow.MaxHeight = 6f;
        });
        var frames = new List<Func<int, int, Raylib_cs.Color>>();
        Capture(w, frames);
        w.Run(2);

        var camera = runtime.Rendering.MainCamera!;
        var under = camera.WorldToScreenPoint(new Vector3(2f, 0f, 0f));
        // Mirrors the first point across the view's centre, so both samples look at the same white
        // floor from the same angle and differ by the shadow alone.
        var beside = camera.WorldToScreenPoint(new Vector3(-2f, 0f, 0f));
        var dark = frames[^1]((int)under.X, (int)under.Y);
        var lit = frames[^1]((int)beside.X, (int)beside.Y);
        Assert.Equal(shown ? 1 : 0, w.Renderer.ShadowsDrawn);
        if (shown)
        {
            Assert.True(dark.R < lit.R - 60, $"under the caster {dark}, beside it {lit}");
        }
        else
        {
            // An exact match is fair here, because an unlit floor has one colour all over.
            Assert.Equal(lit, dark);
        }
    }

    [WindowFact]
    public void MeshesUploadOnceAndAgainOnlyWhenChanged()
    {
        SceneObject? block = null;
        var w = Open(r =>
        {
            CameraAtOrigin(r);
            block = Block(r, "Block", new Vector3(0f, 0f, 6f), EngineColor.Red);
        });
        w.Run(5);
        Assert.Equal(1, w.Renderer.Cache.MeshUploads);

        var mesh = block!.GetComponent<MeshRenderer>()!.Mesh!;
        // Rewriting the normals marks the same mesh object as changed. Three more frames must add
        // one upload, not three.
        mesh.RecalculateNormals();
        w.Run(3);
        Assert.Equal(2, w.Renderer.Cache.MeshUploads);
    }

    sealed class Exploding : Behaviour
    {
        /// <summary>
        /// Fails on every call, so the frame loop meets the exception again in each frame.
        /// </summary>
        protected override void OnBeforeRender(Camera camera) => throw new InvalidOperationException("boom");
    }

    [WindowFact]
    public void BadMeshesAndFailingHooksDoNotStopTheWindow()
    {
        // As in the game: a hook that throws is logged, and the frame goes on.
        runtime = new Runtime();
        // The new runtime has to be in the field before this call, because Open builds the scene
        // and the window on it.
        var w = Open(r =>
        {
            CameraAtOrigin(r);
            Block(r, "Red", new Vector3(0f, 0f, 6f), EngineColor.Red);

            // Past 16-bit indices: drawn unindexed.
            var big = new SceneObject(r, "Big");
            big.Transform.Position = new Vector3(0f, -2f, 6f);
            // More than the 65,536 vertices a 16-bit index can reach, and a multiple of 3 (23,334
            // triangles), so the loop fills the array exactly.
            var vertices = new Vector3[70_002];
            var triangles = new int[vertices.Length];
            for (var i = 0; i < vertices.Length; i += 3)
            {
                vertices[i] = new Vector3(-1f, 0f, 0f);
                vertices[i + 1] = new Vector3(0f, 0f, 1f);
                vertices[i + 2] = new Vector3(1f, 0f, 0f);
                (triangles[i], triangles[i + 1], triangles[i + 2]) = (i, i + 1, i + 2);
            }

            var renderer = big.AddComponent<MeshRenderer>();
            renderer.Mesh = new Mesh("big") { Vertices = vertices, Triangles = triangles };
            renderer.Material = new Material(Shader.Standard);

            // Indices past the vertices, and a hook that throws while it is drawn.
            var broken = Block(r, "Broken", new Vector3(2f, 0f, 6f), EngineColor.Green);
            var shrunk = new Mesh("broken") { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX], Triangles = [0, 1, 2] };
            // The mesh starts valid and then loses two vertices, which leaves indices 1 and 2
            // pointing past the end.
            shrunk.Vertices = [Vector3.Zero];
            broken.GetComponent<MeshRenderer>()!.Mesh = shrunk;
            broken.AddComponent<Exploding>();
        });
        // The log capture is shared static state, so it is emptied here and the entries found
        // below come from the frames run next.
        Log.ClearCapture();
        var frames = new List<Func<int, int, Raylib_cs.Color>>();
        Capture(w, frames);
        w.Run(3);

        // One picture per frame shows that no frame was cut short before AfterDraw.
        Assert.Equal(3, frames.Count);
        Assert.True(IsRed(frames[^1](Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2)));
        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Warning && e.Text.Contains("\"broken\""));
        // The red block and the big mesh count as drawn, and the broken one is skipped.
        Assert.Equal(2, w.Renderer.DrawCalls);
    }

    [WindowFact]
    public void ParticlesTrailsAndWorldTextsDrawWithoutDisturbingTheGame()
    {
        ParticleEffect? sparks = null;
        var w = Open(r =>
        {
            CameraAtOrigin(r);
            var emitter = new SceneObject(r, "Sparks");
            emitter.Transform.Position = new Vector3(0f, 0f, 6f);
            sparks = emitter.AddComponent<ParticleEffect>();
            sparks.EmissionRate = 120f;
            sparks.StartColor = EngineColor.Yellow;
            var tip = new SceneObject(r, "Tip");
            tip.Transform.Position = new Vector3(-1f, 0f, 6f);
            tip.AddComponent<TrailRenderer>();
            var label = new SceneObject(r, "Label");
            label.Transform.Position = new Vector3(0f, 1f, 6f);
            label.AddComponent<Text3D>().Text = "7";
        });
        var frames = new List<Func<int, int, Raylib_cs.Color>>();
        Capture(w, frames);
        // Seeded just before the frames, so the check further down can tell whether anything drew
        // from the generator while they ran.
        Rng.Seed(5);
        w.Run(30);
        Assert.True(sparks!.IsPlaying);
        Assert.True(w.Renderer.ParticlesDrawn > 20, $"{w.Renderer.ParticlesDrawn} particles drawn");
        var pixel = frames[^1];
        var lit = 0;
        for (var y = 0; y < Raylib.GetScreenHeight(); y += 2)
        {
            for (var x = 0; x < Raylib.GetScreenWidth(); x += 2)
            {
                var c = pixel(x, y);
                // Yellow has red and green but no blue. The low limit of 80 also accepts sparks
                // that are partly faded over the black background.
                if (c.R > 80 && c.G > 80 && c.B < 40)
                {
                    lit++;
                }
            }
        }

        Assert.True(lit > 30, $"{lit} yellow pixels of sparks");
        frames.Clear();
        w.Renderer.AfterDraw = null;

        // Particles never draw from the game's generator: a seeded run replays the same with a window.
        var next = Rng.Value;
        // Seeding again with 5 gives the first value of that sequence. It equals the value drawn
        // after 30 frames only if those frames took none.
        Rng.Seed(5);
        Assert.Equal(Rng.Value, next);

        // Both calls are needed: Clear removes the live particles, and Stop keeps the emitter from
        // making new ones in the next frames.
        sparks.Clear();
        sparks.Stop();
        w.Run(2);
        Assert.Equal(0, w.Renderer.ParticlesDrawn);
    }

    [WindowFact]
    public void EscapePausesGameTimeAndResumesAtTheGamesScale()
    {
        var w = Open(r => CameraAtOrigin(r));
        // Different from the normal scale of 1, so a resume that simply set 1 would be noticed.
        runtime.Clock.TimeScale = 0.5f;
        w.Run(3);
        XDoTool("keydown Escape");
        // The key stays down while frames run, because raylib samples it once a frame and a short
        // press could fall between two samples.
        var paused = RunUntil(w, () => w.IsPaused, 120);
        // Released before the assertion, so a failing test does not leave Escape held down on the
        // X server for the next one.
        XDoTool("keyup Escape");
        Assert.True(paused, "Esc never paused");
        // Escape is raylib's default exit key, so this checks that the press paused the game and
        // did not ask it to quit.
        Assert.False(runtime.QuitRequested);
        var before = runtime.Clock.GameTime;
        w.Run(5);
        Assert.Equal(before, runtime.Clock.GameTime);
        Assert.True(w.Renderer.ShowPausePanel);

        w.SetPaused(false);
        Assert.Equal(0.5f, runtime.Clock.TimeScale);
        w.Run(3);
        Assert.True(runtime.Clock.GameTime > before);
    }

    [WindowFact]
    public void HoldingThePointerOnTheRightHalfReachesTheGameAsHeldRight()
    {
        var w = Open(r => CameraAtOrigin(r));
        w.Run(5);
        var origin = Raylib.GetWindowPosition();
        // xdotool moves in coordinates of the whole X screen, so the window's position is added.
        // Three quarters of 1280 is 960, clearly right of the middle.
        var x = (int)origin.X + Raylib.GetScreenWidth() * 3 / 4;
        var y = (int)origin.Y + Raylib.GetScreenHeight() / 2;

        // Raylib samples buttons once a frame: hold across frames, as a player does.
        XDoTool($"mousemove {x} {y} mousedown 1");
        var held = RunUntil(w, () => runtime.Input.PointerHeld, 180);
        // Position and capture are read while the button is still down, since they describe the
        // press. The release comes before any assertion so the button is not left held.
        var position = runtime.Input.PointerPosition;
        var capturedByUI = runtime.Input.PointerCapturedByUI;
        XDoTool("mouseup 1");
        var released = RunUntil(w, () => !runtime.Input.PointerHeld, 180);

        Assert.True(held, "the press never reached the game");
        Assert.True(position.X > runtime.Input.ScreenWidth / 2f, $"pointer at {position}");
        Assert.False(capturedByUI);
        Assert.True(released, "the release never reached the game");
    }

    [WindowFact]
    public void AClickOnAButtonRunsItsActionAndDoesNotSteer()
    {
        var clicks = 0;
        var w = Open(r =>
        {
            CameraAtOrigin(r);
            var canvas = new SceneObject(r, "Canvas");
            canvas.AddComponent<UICanvas>();
            var button = new SceneObject(r, "Button", canvas.Transform);
            // The button's centre is anchored at three quarters of the width and half the height,
            // the same point the pointer is sent to below.
            button.AddComponent<UIRect>().Place(new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(200f, 200f), new Vector2(0.5f, 0.5f));
            button.AddComponent<UIImage>();
            button.AddComponent<UIButton>().OnClick.Add(() => clicks++);
        });
        w.Run(5);
        var origin = Raylib.GetWindowPosition();
        var x = (int)origin.X + Raylib.GetScreenWidth() * 3 / 4;
        var y = (int)origin.Y + Raylib.GetScreenHeight() / 2;

        XDoTool($"mousemove {x} {y} mousedown 1");
        Assert.True(RunUntil(w, () => runtime.Input.PointerHeld, 180));
        // Has to be read before the release, while the press that the button captured still lasts.
        var captured = runtime.Input.PointerCapturedByUI;
        XDoTool("mouseup 1");
        Assert.True(RunUntil(w, () => clicks > 0, 180));

        Assert.True(captured);
        // A count of exactly 1 also rules out the action running once for the press and again for
        // the release.
        Assert.Equal(1, clicks);
    }

    [WindowFact]
    public void AQuickClickOnPlayStartsTheGame()
    {
        var w = OpenGame();
        Assert.True(w.SeesQuickClicks, "XInput2 is not listening on the window");
        // Looks the button up afresh on each call. While the manager or its button does not exist
        // yet the result is null, the pattern fails and the wait goes on.
        UIButton? Play() => UIManager.Instance?.playBtn?.GetComponent<UIButton>();
        Assert.True(RunUntil(w, () => Play() is { IsActiveAndEnabled: true, CanBeClicked: true }, 120), "PLAY never came up");
        w.Run(2);
        var origin = Raylib.GetWindowPosition();
        // The rectangle is relative to the window, so the window's origin is added to it for the X
        // server.
        var centre = Play()!.ScreenRect.Center;

        // Press and release at once, as a touchpad tap does: raylib's own sampling never sees it.
        XDoTool($"mousemove {(int)origin.X + (int)centre.X} {(int)origin.Y + (int)centre.Y} click 1");
        Assert.True(RunUntil(w, () => GameManager.Instance?.GameState == GameState.PrePlaying, 60), "the click never reached PLAY");
        // The click must not leave a press behind that would steer the game.
        Assert.False(runtime.Input.PointerHeld);
    }

    [WindowFact]
    public void TheGameSeesTheWindowsSizeAfterAResize()
    {
        var w = Open(r => CameraAtOrigin(r));
        w.Run(2);
        Assert.Equal((1280, 720), (runtime.Input.ScreenWidth, runtime.Input.ScreenHeight));
        Raylib.SetWindowSize(800, 600);
        // A resize reaches the program through window events, so the new size may take some frames
        // to arrive, and the test polls for it.
        Assert.True(RunUntil(w, () => runtime.Input.ScreenWidth == 800 && runtime.Input.ScreenHeight == 600, 60));
    }

    [WindowFact]
    public void TheWindowRefusesFramesFromAnotherThread()
    {
        var w = Open(r => CameraAtOrigin(r));
        Exception? error = null;
        // The exception is caught inside the thread, because one that escaped a thread would end
        // the whole test process. After Join the variable can be read.
        var other = new Thread(() => error = Record.Exception(w.Frame));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [WindowFact]
    public void TheGamesStartScreenShowsItsTitle()
    {
        var w = OpenGame();
        var frames = new List<Func<int, int, Raylib_cs.Color>>();
        Capture(w, frames);
        w.Run(20);

        // The title is the start screen's biggest text on show.
        var title = runtime.UI.Graphics.OfType<UIText>().Where(t => t.Text.Trim().Length > 0 && t.DrawColor.A > 0.5f)
            .OrderByDescending(t => t.FontSize * t.DrawScale).FirstOrDefault();
        // Null when no text on show has letters and more than half opacity, which means the start
        // screen never came up.
        Assert.NotNull(title);
        var want = RaylibRenderer.ToRaylib(title.DrawColor);
        var pixel = frames[^1];
        var r = title.ScreenRect;
        int matching = 0, distinct = 0;
        var seen = new HashSet<int>();
        for (var y = 0; y < Raylib.GetScreenHeight(); y += 3)
        {
            for (var x = 0; x < Raylib.GetScreenWidth(); x += 3)
            {
                var c = pixel(x, y);
                // Packs the colour into one number, so red (255, 0, 0) becomes 16711680, and Add
                // returns true the first time a colour is seen.
                if (seen.Add(c.R << 16 | c.G << 8 | c.B))
                {
                    distinct++;
                }

                // Distinct colours are counted over the whole screen, but the title's colour only
                // inside its rectangle, so the same colour elsewhere cannot satisfy the check.
                var inside = x >= r.X && x <= r.Right && y >= r.Y && y <= r.Bottom;
                if (inside && Math.Abs(c.R - want.R) < 16 && Math.Abs(c.G - want.G) < 16 && Math.Abs(c.B - want.B) < 16)
                {
                    matching++;
                }
            }
        }

        Assert.True(distinct > 20, $"only {distinct} colours: a blank screen");
        Assert.True(matching > 10, $"\"{title.Text}\" is not drawn in its colour {want} inside {r}");
    }

    /// <summary>
    /// Runs a frame before each test of the condition, so at least one frame passes even if it
    /// already held. Returns false once maxFrames have run, which turns an endless wait into a
    /// failed assertion.
    /// </summary>
    static bool RunUntil(GameWindow w, Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            w.Frame();
            if (done())
            {
                return true;
            }
        }

        return false;
    }
}
