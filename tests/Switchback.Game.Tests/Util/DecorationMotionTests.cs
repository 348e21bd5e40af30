/*
 * Checks components that turn an object each frame: a steady spin, a tumble about a drawn axis, a
 * wing flap, and copying or holding a rotation. Every test makes its own runtime with 0.02 s
 * frames, places the behaviour at a known pose through Place, steps, and compares the rotation it
 * finds with one worked out independently. Speeds are therefore checked as degrees per frame, and
 * time scale 0 must give no turn.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests;

public class DecorationMotionTests
{
    static Runtime NewRuntime() =>
        new(new RuntimeOptions { VirtualFrameStep = 0.02f, RethrowExceptions = true });

    /// <summary>
    /// The parent is attached before the pose is set, so the position and rotation given are the
    /// world pose under that parent. The behaviour is added last, inside the same build, and so
    /// starts from the finished pose.
    /// </summary>
    static T Place<T>(Runtime runtime, Quaternion rotation, SceneObject? parent = null) where T : Behaviour, new()
    {
        runtime.BeginBuild();
        var obj = new SceneObject(runtime, typeof(T).Name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform);
        }

        obj.Transform.Position = new Vector3(3f, 1f, -2f);
        obj.Transform.Rotation = rotation;
        var behaviour = obj.AddComponent<T>();
        runtime.EndBuild();
        return behaviour;
    }

    /// <summary>
    /// The angle has no sign, so a test that cares about direction, as the flap's does, must work
    /// out its own signed angle.
    /// </summary>
    static float AngleBetween(Quaternion a, Quaternion b) => MathX.Angle(a, b);

    /// <summary>
    /// Two degrees per 0.02 s frame is 100 degrees per second. Five frames take the yaw from 30 to
    /// 40 at full speed and to 35 at half speed, while pitch and roll must stay as they were.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0f)]
    public void SpinAddsYawPerFrameAndStandsStillWhenTimeStops(float timeScale, float degreesPerFrame)
    {
        var runtime = NewRuntime();
        var spin = Place<Spin>(runtime, MathX.Euler(10f, 30f, 0f));
        runtime.Step();
        runtime.Clock.TimeScale = timeScale;
        var before = spin.Transform.EulerAngles;

        runtime.Step(5);

        var after = spin.Transform.EulerAngles;
        Assert.Equal(5 * degreesPerFrame, MathX.DeltaAngle(before.Y, after.Y), 3);
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Z, after.Z, 3);
    }

    [Theory]
    [InlineData(1f, 12f)]
    [InlineData(0f, 0f)]
    public void TumbleTurnsInPlaceAboutOneAxisPerFrame(float timeScale, float degreesPerFrame)
    {
        // Seeded before the behaviour exists, so the axis it draws is the same on every run.
        Rng.Seed(7);
        var runtime = NewRuntime();
        var tumble = Place<Tumble>(runtime, Quaternion.Identity);
        runtime.Step();
        runtime.Clock.TimeScale = timeScale;

        Vector3? axis = null;
        for (var frame = 0; frame < 5; frame++)
        {
            var before = tumble.Transform.Rotation;
            runtime.Step();
            var after = tumble.Transform.Rotation;
            Assert.Equal(degreesPerFrame, AngleBetween(before, after), 2);
            Assert.Equal(new Vector3(3f, 1f, -2f), tumble.Transform.Position);
            // Without a turn the vector part of the delta is zero and has no direction to
            // normalise.
            if (degreesPerFrame > 0f)
            {
                var delta = after * Quaternion.Inverse(before);
                // A quaternion and its negative are the same rotation with opposite vector parts.
                // Multiplying by the sign of W picks one of the two, so the axis can't appear to
                // flip between frames.
                var thisAxis = Vector3.Normalize(new Vector3(delta.X, delta.Y, delta.Z) * MathF.Sign(delta.W));
                axis ??= thisAxis;
                Assert.True(Vector3.Distance(axis.Value, thisAxis) < 1e-3f, "the axis is drawn once");
            }
        }
    }

    [Fact]
    public void FlapSwingsMagnitudeEachWayAboutTheParentsForward()
    {
        var runtime = NewRuntime();
        runtime.BeginBuild();
        var body = new SceneObject(runtime, "Body");
        body.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        runtime.EndBuild();
        // Pitched and yawed away from the body, so the wing's own forward is not the body's.
        var start = MathX.Euler(25f, 40f, 20f);
        var wing = Place<Flap>(runtime, start, body);
        wing.parent = body;
        wing.Magnitude = 30f;
        wing.frequency = 2f;
        // The phase gains 90 × 2 × 0.02 = 3.6 per frame, and frequency 2 makes that 7.2 degrees of
        // sine. A swing takes 50 frames, so 200 frames hold four. The sample nearest a peak is at
        // 86.4 degrees, where 30 × sin gives 29.94, hence the 0.1 tolerance on the extremes.
        wing.xSpeed = 90f;
        wing.speed = 2f;
        wing.direction = -1;

        float min = float.MaxValue, max = float.MinValue;
        for (var frame = 0; frame < 200; frame++)
        {
            runtime.Step();
            var offset = wing.Transform.Rotation * Quaternion.Inverse(start);
            var forward = body.Transform.Forward;
            // Takes the part of the turn about the body's forward, from which the next line makes
            // a signed angle. Its size must equal the whole angle from the start, which proves
            // that the wing turns about no other axis.
            var axisPart = Vector3.Dot(new Vector3(offset.X, offset.Y, offset.Z), forward);
            var signed = 2f * MathF.Atan2(axisPart, offset.W) * MathX.Rad2Deg;
            Assert.Equal(AngleBetween(start, wing.Transform.Rotation), MathF.Abs(signed), 0.01f);
            // The swing follows the sine of the phase times the frequency, in degrees.
            Assert.Equal(-30f * MathF.Sin(wing.x * 2f * MathX.Deg2Rad), signed, 0.05f);
            if (frame == 0)
            {
                Assert.True(signed < 0f, $"a swing with direction -1 starts the other way about the body's forward, not {signed}");
            }

            min = MathF.Min(min, signed);
            max = MathF.Max(max, signed);
        }

        Assert.Equal(-30f, min, 0.1f);
        Assert.Equal(30f, max, 0.1f);

        // The phase runs at xSpeed × speed per second of game time.
        Assert.Equal(90f * 2f * 0.02f * 200f, wing.x, 2);
    }

    [Fact]
    public void CopyAndHoldRotationFollowTheirRules()
    {
        var runtime = NewRuntime();
        runtime.BeginBuild();
        var leader = new SceneObject(runtime, "Leader");
        var holderParent = new SceneObject(runtime, "Parent");
        runtime.EndBuild();
        var follower = Place<CopyRotation>(runtime, Quaternion.Identity);
        follower.OtherObject = leader;
        var held = MathX.Euler(0f, 45f, 0f);
        var child = Place<HoldWorldRotation>(runtime, held, holderParent);
        // One frame passes before anything is turned, so both behaviours have started while the
        // leader and the parent are still unrotated.
        runtime.Step();

        for (var frame = 1; frame <= 3; frame++)
        {
            leader.Transform.Rotation = MathX.Euler(frame * 10f, frame * 20f, 0f);
            // The parent turns by a new yaw and roll each time, so a child that merely kept its
            // local rotation would be carried away from the held one.
            holderParent.Transform.Rotation = MathX.Euler(0f, frame * 33f, frame * 5f);
            runtime.Step();
            Assert.True(AngleBetween(leader.Transform.Rotation, follower.Transform.Rotation) < 0.01f);
            Assert.True(AngleBetween(held, child.Transform.Rotation) < 0.01f);
        }
    }
}
