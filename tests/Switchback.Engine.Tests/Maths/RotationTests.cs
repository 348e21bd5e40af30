/*
 * Checks the rotation helpers of MathX: Euler angles both ways, look and from-to rotations, signed
 * angles, interpolation and axis-angle. Most tests build a quaternion, turn unit vectors with it
 * and compare the directions, since q and -q are the same rotation and comparing components would
 * mislead. Z is forward, X right and Y up, and angles are in degrees. Approx supplies the tolerant
 * comparisons.
 */
using System.Numerics;
using static Switchback.Engine.Tests.Approx;

namespace Switchback.Engine.Tests;

public class RotationTests
{
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> EulerBases => new()
    {
        // Euler angles (x, y, z) → forward, right, up, worked by hand.
        { V(0, 0, 0), V(0, 0, 1), V(1, 0, 0), V(0, 1, 0) },
        { V(0, 90, 0), V(1, 0, 0), V(0, 0, -1), V(0, 1, 0) },   // a positive yaw turns forward toward right
        { V(90, 0, 0), V(0, -1, 0), V(1, 0, 0), V(0, 0, 1) },   // a positive pitch looks down
        { V(0, 0, 90), V(0, 0, 1), V(0, 1, 0), V(-1, 0, 0) },
        { V(90, 90, 0), V(0, -1, 0), V(0, 0, -1), V(1, 0, 0) }, // pitch, then yaw about the world's y
        { V(0, 90, 90), V(1, 0, 0), V(0, 1, 0), V(0, 0, 1) },   // roll first, then yaw
    };

    [Theory]
    [MemberData(nameof(EulerBases))]
    public void EulerAppliesRollThenPitchThenYaw(Vector3 euler, Vector3 forward, Vector3 right, Vector3 up)
    {
        // Transforming the three unit axes pins down the whole rotation. For (90, 90, 0), pitch
        // takes up from y to z and yaw then takes it to x; the opposite order would leave it at z.
        var q = MathX.Euler(euler);

        Equal(forward, Vector3.Transform(Vector3.UnitZ, q));
        Equal(right, Vector3.Transform(Vector3.UnitX, q));
        Equal(up, Vector3.Transform(Vector3.UnitY, q));
    }

    [Theory]
    [InlineData(30, 200, 10, 30, 200, 10)]
    [InlineData(-30, -45, -10, 330, 315, 350)]
    [InlineData(0, 720, 0, 0, 0, 0)]
    [InlineData(0, -0.001, 0, 0, 359.999, 0)]
    [InlineData(100, 0, 0, 80, 180, 180)]
    [InlineData(45, 90, 180, 45, 90, 180)]
    public void EulerReadsBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var back = MathX.ToEuler(MathX.Euler(x, y, z));

        // A pitch beyond 90 comes back as an equivalent triple: 100 reads as 80 with yaw and roll
        // both turned by 180. Negative angles gain a full turn, so -30 reads as 330.
        Equal(V(ex, ey, ez), back, 2e-3f);
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 359.99999f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(89f)]
    [InlineData(89.8f)]
    [InlineData(89.95f)]
    [InlineData(89.999f)]
    [InlineData(90f)]
    [InlineData(-89.8f)]
    [InlineData(-90f)]
    [InlineData(270.2f)]
    public void EulerRoundTripsToTheSameRotationEvenLookingNearlyStraightUpOrDown(float pitch)
    {
        // The steps of 13 and 11 degrees give 924 yaw and roll pairs for each pitch, mostly away
        // from round angles.
        for (var yaw = 0f; yaw < 360f; yaw += 13f)
        {
            for (var roll = 0f; roll < 360f; roll += 11f)
            {
                var q = MathX.Euler(pitch, yaw, roll);
                var back = MathX.ToEuler(q);

                // The rotations are compared, not the angles: looking straight up or down, yaw and
                // roll turn about the same line, so many pairs describe one rotation and the
                // original pair cannot be recovered.
                var error = AngleBetween(q, MathX.Euler(back));
                Assert.True(error < 0.001, $"({pitch}, {yaw}, {roll}) read back as {back}, {error} degrees off");
                Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 359.99999f));
            }
        }
    }

    /// <summary>The angle between two rotations, precise for small angles.</summary>
    static double AngleBetween(Quaternion a, Quaternion b)
    {
        // The product is the rotation left over between a and b. Its vector part has length
        // sin(half angle) and W is cos(half angle). Atan2 of the two stays accurate near zero,
        // where an arccosine of W would lose the small angle to rounding. The absolute W makes q
        // and -q count as equal.
        var d = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        var v = Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z);
        return 2 * Math.Atan2(v, Math.Abs((double)d.W)) * 180 / Math.PI;
    }

    /// <summary>
    /// Up is the given up with its part along forward removed, then normalised. For forward (0, -1,
    /// 1) and up (0, 1, 0) that leaves (0, 0.5, 0.5), which normalises to 0.7071 in y and z.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> LookBases => new()
    {
        // forward, up → expected right and up of the rotation
        { V(0, 0, 1), V(0, 1, 0), V(1, 0, 0), V(0, 1, 0) },
        { V(1, 0, 0), V(0, 1, 0), V(0, 0, -1), V(0, 1, 0) },
        { V(0, 0, -5), V(0, 1, 0), V(-1, 0, 0), V(0, 1, 0) },
        { V(0, -1, 1), V(0, 1, 0), V(1, 0, 0), V(0, 0.70710677f, 0.70710677f) },
        { V(0, 0, 1), V(1, 1, 0), V(0.70710677f, -0.70710677f, 0), V(0.70710677f, 0.70710677f, 0) },
    };

    [Theory]
    [MemberData(nameof(LookBases))]
    public void LookRotationPointsForwardWithUpAsCloseAsItCanBe(Vector3 forward, Vector3 up, Vector3 right, Vector3 expectedUp)
    {
        var q = MathX.LookRotation(forward, up);

        Equal(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        Equal(right, Vector3.Transform(Vector3.UnitX, q));
        Equal(expectedUp, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void LookRotationCopesWithAZeroForwardOrAnUpAlongIt()
    {
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero, Vector3.UnitY));
        // A forward this short counts as zero, so the result is the identity and not a direction
        // made from rounding noise.
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(V(0, 0, 0.000001f)));
        // With up along forward the roll is undefined, so only the forward direction is checked.
        Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.LookRotation(Vector3.UnitY, Vector3.UnitY)));
        Equal(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.LookRotation(-Vector3.UnitY)));
    }

    public static TheoryData<Vector3, Vector3> FromToPairs => new()
    {
        { V(0, 0, 1), V(1, 0, 0) },
        { V(1, 2, 3), V(-3, 0.5f, 2) },
        { V(0, 0, 1), V(0, 0, -1) }, // opposite: any right-angle axis
        { V(1, 0, 0), V(-1, 0, 0) },
        { V(0, 1, 0), V(0, 1, 0) },
        { V(0, 0, 2), V(0, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(FromToPairs))]
    public void FromToRotationTurnsOneDirectionOntoTheOther(Vector3 from, Vector3 to)
    {
        var q = MathX.FromToRotation(from, to);

        // Only where the direction lands is checked, because opposite vectors leave the axis open.
        // Both sides are normalised since the inputs need not be unit vectors.
        Equal(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), q));
        // The quaternion must have unit length, or combining it with others would bring in scale.
        Assert.Equal(1f, q.Length(), 4);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]     // forward to right about up: like a positive yaw
    [InlineData(1, 0, 0, 0, 0, 1, -90)]
    [InlineData(0, 0, 1, 0, 0, -1, 180)]
    [InlineData(0, 0, 1, 0, 0, 3, 0)]
    [InlineData(0, 0, 1, 1, 0, 1, 45)]
    [InlineData(0, 0, 1, -1, 0, 1, -45)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]      // a zero vector has no angle
    public void SignedAngleIsPositiveForAPositiveYaw(float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        Assert.Equal(expected, MathX.SignedAngle(V(fx, fy, fz), V(tx, ty, tz), Vector3.UnitY), 3);
        // Looking along the opposite axis flips the sign, except for 0 and for a half turn, which
        // is reported as +180 from either side.
        var aboutDown = expected is 0f or 180f ? expected : -expected;
        Assert.Equal(aboutDown, MathX.SignedAngle(V(fx, fy, fz), V(tx, ty, tz), -Vector3.UnitY), 3);
    }

    [Fact]
    public void SignedAngleMatchesTheYawThatTurnsForwardOntoTheTarget()
    {
        // The range stops short of a half turn, where the sign of the yaw would be ambiguous.
        for (var yaw = -170f; yaw <= 170f; yaw += 17f)
        {
            var target = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, yaw, 0));
            Assert.Equal(yaw, MathX.SignedAngle(Vector3.UnitZ, target, Vector3.UnitY), 2);
        }
    }

    [Fact]
    public void InterpolationClampsItsFactorAndTakesTheShortWay()
    {
        var a = Quaternion.Identity;
        var b = MathX.Euler(0, 90, 0);

        SameRotation(MathX.Euler(0, 45, 0), MathX.Slerp(a, b, 0.5f));
        // Nlerp matches Slerp at the midpoint by symmetry; at other factors between the ends the
        // two may differ, so do not extend this check to them.
        SameRotation(MathX.Euler(0, 45, 0), MathX.Nlerp(a, b, 0.5f));
        // A factor of 3 is clamped to 1 and gives b; unclamped it would turn on to 270 degrees.
        SameRotation(b, MathX.Slerp(a, b, 3f));
        SameRotation(a, MathX.Nlerp(a, b, -1f));
        // -b is the same rotation as b: the short way is still 45 degrees.
        SameRotation(MathX.Euler(0, 45, 0), MathX.Nlerp(a, -b, 0.5f));
        SameRotation(MathX.Euler(0, 45, 0), MathX.Slerp(a, -b, 0.5f));
        Assert.Equal(90f, MathX.Angle(a, b), 2);
        // The angle must ignore the quaternion's sign, or b and -b would seem a full turn apart.
        Assert.Equal(0f, MathX.Angle(b, -b), 2);
    }

    [Theory]
    [InlineData(0, 0, 1, 90, 1, 0, 0)]
    [InlineData(1, 0, 0, 90, 0, 0, -1)]
    [InlineData(0, 0, 1, -90, -1, 0, 0)]
    public void AngleAxisTurnsAboutTheAxis(float vx, float vy, float vz, float degrees, float ex, float ey, float ez)
    {
        // The axis has length 2, so this holds only if AngleAxis normalises it first.
        Equal(V(ex, ey, ez), Vector3.Transform(V(vx, vy, vz), MathX.AngleAxis(degrees, V(0, 2, 0))));
    }
}
