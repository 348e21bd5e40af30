/*
 * Runs small decorative components on a headless runtime and checks them frame by frame: delayed
 * enabling events, the flash on a perfect bonus, a camera's depth mode, a generated box mesh and
 * the logging of clicks. A test builds its objects, mostly through Add or AddEvents, steps the
 * runtime, then reads counters, opacity, mesh data or the captured log. Game time moves 0.02 s per
 * frame at time scale 1, so 0.48 s is 24 frames. Class-wide state and the log outlive a single
 * test, so the constructor clears both before it makes the runtime, and Dispose destroys the
 * runtime's objects and clears the class-wide state again.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests;

public sealed class DecorationBehaviourTests : IDisposable
{
    readonly Runtime runtime;

    public DecorationBehaviourTests()
    {
        Leftovers.Clear();
        Log.ClearCapture();
        runtime = new Runtime(new RuntimeOptions { VirtualFrameStep = 0.02f, RethrowExceptions = true });
    }

    public void Dispose() => Leftovers.Clear(runtime);

    /// <summary>
    /// The build bracket holds back the component's hooks until setUp has filled in its fields, so
    /// a hook that reads a field on enabling sees the test's value and not the default.
    /// </summary>
    T Add<T>(string name, Action<T>? setUp = null) where T : Component, new()
    {
        runtime.BeginBuild();
        var component = new SceneObject(runtime, name).AddComponent<T>();
        setUp?.Invoke(component);
        runtime.EndBuild();
        return component;
    }

    // ---- Delayed events ------------------------------------------------------------------------

    sealed class Raises
    {
        public int Enabled, First, Second;
    }

    /// <summary>
    /// The counting handlers are attached inside the build, so the enabling that comes with
    /// EndBuild is already counted. With active false the object ends the build inactive, and
    /// nothing is raised until the test activates it.
    /// </summary>
    EnableEventSystem AddEvents(Raises raises, float first, float second, bool active = true)
    {
        runtime.BeginBuild();
        var obj = new SceneObject(runtime, "Events");
        var events = obj.AddComponent<EnableEventSystem>();
        events.EnabledEvent!.Add(() => raises.Enabled++);
        events.DelayedEnabledEvent!.Add(() => raises.First++);
        events.SecondDelayedEnabledEvent!.Add(() => raises.Second++);
        events.amountOfDelay = first;
        events.secondAmountOfDelay = second;
        obj.SetActive(active);
        runtime.EndBuild();
        return events;
    }

    /// <summary>
    /// Both cases expect the same counts, so a zero delay means "next frame" whether or not a
    /// DelayedCalls component is there to run it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ZeroDelaysRaiseTheDelayedEventsInTheNextFrameNotAtOnce(bool withTools)
    {
        if (withTools)
        {
            Add<DelayedCalls>("Tools");
        }

        var raises = new Raises();
        var events = AddEvents(raises, 0f, 0f, active: false);
        // Three frames pass while the object is inactive. Had they raised anything, the exact
        // counts after SetActive would be too high.
        runtime.Step(3);

        events.SceneObject.SetActive(true);
        Assert.Equal((1, 0, 0), (raises.Enabled, raises.First, raises.Second));

        runtime.Step();
        Assert.Equal((1, 1, 1), (raises.Enabled, raises.First, raises.Second));
        runtime.Step(5);
        Assert.Equal((1, 1, 1), (raises.Enabled, raises.First, raises.Second));
    }

    /// <summary>
    /// With delays of 0.5 and 1 s the counts are read at 0.4 s (neither), 0.6 s (the first) and 1.1
    /// s (both). Both delays run from the enabling; the second is not added to the first.
    /// </summary>
    [Fact]
    public void EachDelayCountsInGameTimeFromTheEnabling()
    {
        Add<DelayedCalls>("Tools");
        var raises = new Raises();
        AddEvents(raises, 0.5f, 1f);

        runtime.StepSeconds(0.4f);
        Assert.Equal((1, 0, 0), (raises.Enabled, raises.First, raises.Second));
        runtime.StepSeconds(0.2f);
        Assert.Equal((1, 1, 0), (raises.Enabled, raises.First, raises.Second));

        // Two seconds of frames at time scale 0 add no game time, so the second event is still due
        // 0.4 s after the clock runs again.
        runtime.Clock.TimeScale = 0f;
        runtime.StepSeconds(2f);
        Assert.Equal(0, raises.Second);
        runtime.Clock.TimeScale = 1f;
        runtime.StepSeconds(0.5f);
        Assert.Equal((1, 1, 1), (raises.Enabled, raises.First, raises.Second));
    }

    /// <summary>
    /// Disabling at 0.3 s falls between the raises at 0.2 and 0.4 s, so the second is lost. The two
    /// later enablings bring Enabled to 3, but the pair begun by the first of them is cancelled at
    /// once. The last pair alone completes, giving First 1 + 1 = 2 and Second 0 + 1 = 1.
    /// </summary>
    [Fact]
    public void DisablingCancelsThePendingRaisesAndReEnablingStartsANewPair()
    {
        Add<DelayedCalls>("Tools");
        var raises = new Raises();
        var events = AddEvents(raises, 0.2f, 0.4f);
        runtime.StepSeconds(0.3f);
        Assert.Equal((1, 1, 0), (raises.Enabled, raises.First, raises.Second));

        events.Enabled = false;
        runtime.StepSeconds(1f);
        Assert.Equal((1, 1, 0), (raises.Enabled, raises.First, raises.Second));

        events.Enabled = true;
        events.Enabled = false;
        events.Enabled = true;
        runtime.StepSeconds(1f);
        Assert.Equal((3, 2, 1), (raises.Enabled, raises.First, raises.Second));
    }

    /// <summary>
    /// Covers null as well as an empty event. The runtime rethrows hook exceptions, so a raise that
    /// failed on null would end the test even before the log is checked.
    /// </summary>
    [Fact]
    public void MissingOrEmptyEventsRaiseNothing()
    {
        Add<DelayedCalls>("Tools");
        Add<EnableEventSystem>("Events", e =>
        {
            e.EnabledEvent = null;
            e.DelayedEnabledEvent = [];
            e.SecondDelayedEnabledEvent = null;
        });
        runtime.Step(3);
        Assert.DoesNotContain(Log.Captured, e => e.Level == LogLevel.Error);
    }

    // ---- Perfect flash -------------------------------------------------------------------------

    (FlashBang Flash, UIGroup Group, ScoreManager Score) AddFlash()
    {
        var score = Add<ScoreManager>("Score");
        var group = Add<UIGroup>("Flash", g => g.Alpha = 0f);
        var flash = Add<FlashBang>("FlashBang", f => f.myCG = group);
        runtime.Step();
        return (flash, group, score);
    }

    /// <summary>
    /// Scores five single points with no frame between them, which brings on a perfect bonus. The
    /// flash is raised within these calls, so a test can read full opacity before stepping.
    /// </summary>
    static void Perfect(ScoreManager score)
    {
        for (var i = 0; i < 5; i++)
        {
            score.AddScore(1);
        }
    }

    /// <summary>
    /// Opacity falls from 1 by 2 per second: after 0.48 s it is 1 - 0.96 = 0.04 and the flash still
    /// runs, and by 0.52 s it has stopped at exactly 0. The single point scored first shows that
    /// ordinary scoring does not flash.
    /// </summary>
    [Fact]
    public void APerfectBonusFlashesForHalfASecondAtFadeSpeedTwo()
    {
        var (flash, group, score) = AddFlash();
        score.AddScore(1);
        Assert.Equal(0f, group.Alpha);

        Perfect(score);
        Assert.Equal(1f, group.Alpha);

        runtime.StepSeconds(0.48f);
        Assert.True(flash.IsFlashing);
        Assert.Equal(0.04f, group.Alpha, 3);

        runtime.StepSeconds(0.04f);
        Assert.False(flash.IsFlashing);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// At 0.3 s the opacity is near 1 - 0.6 = 0.4. Without a restart the flash would end 0.2 s
    /// later, so still flashing 0.48 s after the second bonus proves that the time was reset along
    /// with the opacity.
    /// </summary>
    [Fact]
    public void APerfectBonusDuringAFlashRestartsItAtFullOpacity()
    {
        var (flash, group, score) = AddFlash();
        Perfect(score);
        runtime.StepSeconds(0.3f);
        Assert.InRange(group.Alpha, 0.3f, 0.5f);

        Perfect(score);
        Assert.Equal(1f, group.Alpha);
        runtime.StepSeconds(0.48f);
        Assert.True(flash.IsFlashing);
    }

    [Fact]
    public void TheFlashStandsStillAtTimeScaleZeroAndIgnoresBonusesWhileDisabled()
    {
        var (flash, group, score) = AddFlash();
        Perfect(score);
        runtime.Clock.TimeScale = 0f;
        runtime.StepSeconds(1f);
        Assert.Equal(1f, group.Alpha);

        runtime.Clock.TimeScale = 1f;
        // A full second lets the first flash run out, so the zero opacity read below can't be its
        // remainder.
        runtime.StepSeconds(1f);
        flash.Enabled = false;
        Perfect(score);
        Assert.Equal(0f, group.Alpha);
        Assert.False(flash.IsFlashing);
    }

    [Fact]
    public void WithFlashesReducedAPerfectBonusIsABriefSoftGlowAtTheEdge()
    {
        var (flash, group, score) = AddFlash();
        var image = new SceneObject(runtime, "Picture").AddComponent<UIImage>();
        var glow = Texture.Solid(Color.White, "glow");
        flash.image = image;
        flash.glow = glow;
        // The preference is changed after the flash component has started, and again between two
        // bonuses, so it has to be read when a bonus comes and not just once at the start.
        runtime.Preferences.SetInt(GameSettings.ReduceFlashesKey, 1);
        Perfect(score);
        Assert.Same(glow, image.Texture);
        Assert.Equal(flash.reducedAlpha, group.Alpha);
        Assert.True(group.Alpha <= 0.5f);
        runtime.StepSeconds(0.15f);
        Assert.False(flash.IsFlashing);

        // Back to the full flash, over the whole screen, once the setting is off.
        runtime.Preferences.SetInt(GameSettings.ReduceFlashesKey, 0);
        Perfect(score);
        // A null texture makes the image a plain fill again; the glow from the reduced flash must
        // not stay on it.
        Assert.Null(image.Texture);
        Assert.Equal(1f, group.Alpha);
    }

    // ---- Depth texture, box, click-to-log ------------------------------------------------------

    [Fact]
    public void ACameraAboutToDrawTheObjectIsAskedForTheMode()
    {
        var camera = Add<Camera>("Camera");
        var request = Add<SetDepthTextureMode>("Water", r => r.mode = DepthTextureMode.DepthNormals);
        request.SceneObject.AddComponent<MeshRenderer>();

        // The before-render notice is sent by hand, so the test needs no drawing. The mode is
        // reset below before the disabled case, or the value left by the first notice would hide a
        // missing check.
        runtime.NotifyBeforeRender(request.SceneObject, camera);
        Assert.Equal(DepthTextureMode.DepthNormals, camera.DepthTextureMode);

        camera.DepthTextureMode = DepthTextureMode.None;
        request.Enabled = false;
        runtime.NotifyBeforeRender(request.SceneObject, camera);
        Assert.Equal(DepthTextureMode.None, camera.DepthTextureMode);
    }

    /// <summary>
    /// The box has a corner at the origin and uses w for both X and Z, so w = 2 and h = 1 give
    /// bounds from zero to (2, 1, 2). Its 8 corners are shared between faces, and 6 faces of two
    /// triangles make 12.
    /// </summary>
    [Fact]
    public void CreateCubeBuildsAClosedOutwardBoxForTheRenderer()
    {
        var material = new Material(name: "Box colour");
        runtime.BeginBuild();
        var obj = new SceneObject(runtime, "Box");
        var renderer = obj.AddComponent<MeshRenderer>();
        var box = obj.AddComponent<CreateMesh>();
        box.Color = material;
        box.w = 2f;
        box.h = 1f;
        runtime.EndBuild();
        runtime.Step();

        var mesh = renderer.Mesh!;
        Assert.Same(material, renderer.Material);
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.TriangleCount);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Min);
        Assert.Equal(new Vector3(2f, 1f, 2f), mesh.Bounds.Max);

        // Every triangle turns the same way relative to the box's centre, and each face of the
        // box is covered by exactly two of them: a closed box with one consistent winding.
        var centre = new Vector3(1f, 0.5f, 1f);
        var t = mesh.Triangles;
        var signs = new HashSet<int>();
        var faces = new Dictionary<Vector3, int>();
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Compares the triangle's normal with the direction from the box's centre to the
            // triangle's middle. One triangle wound the other way would add a second sign to the
            // set.
            signs.Add(MathF.Sign(Vector3.Dot(normal, (a + b + c) / 3f - centre)));
            // Rounding brings a normal to whole components, so that float error can't split one
            // face over two dictionary keys.
            var key = new Vector3(MathF.Round(normal.X), MathF.Round(normal.Y), MathF.Round(normal.Z));
            faces[key] = faces.GetValueOrDefault(key) + 1;
        }

        Assert.Single(signs);
        Assert.Equal(6, faces.Count);
        Assert.All(faces.Values, n => Assert.Equal(2, n));
    }

    /// <summary>
    /// The button is held on the crate for three frames, released, then pressed near a corner of
    /// the screen where nothing stands. One log entry shows that holding does not repeat the click
    /// and that a miss logs nothing.
    /// </summary>
    [Fact]
    public void AClickLogsTheNameOfWhatItHitsOnce()
    {
        var input = new ManualInput();
        runtime.InputSource = input;
        Add<Camera>("Main Camera", c => c.IsMain = true);
        Add<BoxCollider>("Crate", c =>
        {
            c.Transform.Position = new Vector3(0f, 0f, 40f);
            c.Size = new Vector3(4f, 4f, 4f);
        });
        Add<ClickLogger>("Example");
        var centre = new Vector2(runtime.Input.ScreenWidth / 2f, runtime.Input.ScreenHeight / 2f);

        input.Hold(centre);
        runtime.Step(3);
        input.Release();
        runtime.Step();
        input.Hold(new Vector2(5f, 5f));
        runtime.Step();

        Assert.Equal(["Crate"], Log.Captured.Where(e => e.Level == LogLevel.Message).Select(e => e.Text));
    }
}
