/*
 * Checks the transform hierarchy against world values worked out by hand: composing a child
 * through its parent, reparenting, Euler angles, rotation, LookAt and sibling order. Most tests
 * build a small hierarchy with Make, change one thing through the public properties or methods,
 * and compare within a tolerance, because the values pass through floating-point rotations. The
 * numbers follow one convention throughout: z is forward, y is up, and a positive turn of 90
 * degrees about y takes z to x and x to -z.
 */
using System.Numerics;
using static Switchback.Engine.Tests.Approx;

namespace Switchback.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the roots of one case do not
    /// show up in another. The sibling test's root indexes depend on that.
    /// </summary>
    readonly Runtime runtime = TestRuntime.Create();

    /// <summary>
    /// Attaches the object first and then writes local values, so the numbers are relative to the
    /// parent. Without a parent they are world values as well.
    /// </summary>
    Transform Make(string name, Vector3 position, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var t = new SceneObject(runtime, name, parent).Transform;
        t.LocalPosition = position;
        t.LocalEulerAngles = euler;
        t.LocalScale = scale;
        return t;
    }

    [Fact]
    public void ChildWorldValuesComposeThroughTheParent()
    {
        // Parent at (1, 2, 3), turned 90 degrees right, scaled 2; child one unit along the parent's x.
        var parent = Make("parent", V(1, 2, 3), V(0, 90, 0), V(2, 2, 2));
        var child = Make("child", V(1, 0, 0), V(0, 90, 0), V(1, 1, 1), parent);

        // Scale, then turn, then move: (1, 0, 0) doubles to (2, 0, 0), turns to (0, 0, -2), and
        // adding (1, 2, 3) gives (1, 2, 1).
        Equal(V(1, 2, 1), child.Position);
        Equal(V(0, 0, -1), child.Forward);
        Equal(V(-1, 0, 0), child.Right);
        Equal(V(0, 180, 0), child.EulerAngles, 1e-3f);
        Equal(V(2, 2, 2), child.LossyScale);
        // The child's own turn takes (0, 0, 1) to (1, 0, 0), and its offset makes that (2, 0, 0)
        // in the parent. Doubled and turned it is (0, 0, -4), which lands on (1, 2, -1).
        Equal(V(1, 2, -1), child.TransformPoint(V(0, 0, 1)));
        // A direction is turned only and keeps length 1, while a vector also takes the scale and
        // comes out with length 2. The inverse vector divides by the scale, hence 0.5 below.
        Equal(V(0, 0, -1), child.TransformDirection(V(0, 0, 1)));
        Equal(V(0, 0, -2), child.TransformVector(V(0, 0, 1)));
        Equal(V(0, 0, 1), child.InverseTransformPoint(V(1, 2, -1)));
        Equal(V(0, 0, 1), child.InverseTransformDirection(V(0, 0, -1)));
        Equal(V(0, 0, 0.5f), child.InverseTransformVector(V(0, 0, -1)));
        // System.Numerics applies the left matrix first, so this goes to world space and back, and
        // a point sent through it must return unchanged.
        var product = child.LocalToWorld * child.WorldToLocal;
        Equal(V(1, 2, -1), Vector3.Transform(V(0, 0, 1), child.LocalToWorld));
        Equal(V(3, -4, 5), Vector3.Transform(V(3, -4, 5), product));
    }

    [Fact]
    public void MovingAParentMovesItsChildrenAndBumpsTheirVersion()
    {
        var parent = Make("parent", Vector3.Zero, Vector3.Zero, Vector3.One);
        var child = Make("child", V(0, 0, 1), Vector3.Zero, Vector3.One, parent);
        // Reads the world position before the parent moves, so a value kept from this read would
        // be caught as stale further down.
        Equal(V(0, 0, 1), child.Position);
        var version = child.Version;

        parent.Position = V(5, 0, 0);
        parent.Rotation = MathX.Euler(0, 90, 0);

        Assert.True(child.Version > version);
        // The turned parent takes the child's (0, 0, 1) to (1, 0, 0), and its new place adds 5
        // along x.
        Equal(V(6, 0, 0), child.Position);
        child.Position = V(5, 0, -3);
        Equal(V(3, 0, 0), child.LocalPosition); // three along the turned parent's x, which is world -z
    }

    /// <summary>
    /// The rows go from unit scales to even scales to a new parent scaled unevenly by (1, 2, 4). In
    /// the last row the child's world scale of (3, 3, 3) needs a local scale of (3, 1.5, 0.75).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Reparents => new()
    {
        // old parent (position, euler, scale), new parent (position, euler, scale)
        { V(1, 2, 3), V(0, 90, 0), V(1, 1, 1), V(-4, 0, 2), V(30, -45, 10), V(1, 1, 1) },
        { V(0, 0, 0), V(0, 0, 0), V(2, 2, 2), V(3, 3, 3), V(0, 180, 0), V(0.5f, 0.5f, 0.5f) },
        { V(0, 5, 0), V(10, 20, 30), V(3, 3, 3), V(1, 0, 0), V(0, 0, 0), V(1, 2, 4) },
    };

    [Theory]
    [MemberData(nameof(Reparents))]
    public void ReparentingCanKeepTheWorldPositionRotationAndScale(Vector3 p1, Vector3 e1, Vector3 s1, Vector3 p2, Vector3 e2, Vector3 s2)
    {
        var from = Make("from", p1, e1, s1);
        var to = Make("to", p2, e2, s2);
        var child = Make("child", V(1, -2, 0.5f), V(5, 15, 25), V(1, 1, 1), from);
        var position = child.Position;
        var rotation = child.Rotation;
        var scale = child.LossyScale;

        child.SetParent(to, keepWorld: true);
        Assert.Same(to, child.Parent);
        Equal(position, child.Position, 1e-3f);
        SameRotation(rotation, child.Rotation);
        Equal(scale, child.LossyScale, 1e-3f);

        // Second hop, from the new parent to no parent. The values recorded under the first parent
        // must survive both moves, and a root's LocalScale is its world scale, so that is what
        // gets compared.
        child.SetParent(null, keepWorld: true);
        Assert.Null(child.Parent);
        Assert.Contains(child.SceneObject, runtime.Roots);
        Equal(position, child.Position, 1e-3f);
        SameRotation(rotation, child.Rotation);
        Equal(scale, child.LocalScale, 1e-3f);
    }

    [Fact]
    public void ReparentingWithoutKeepingWorldKeepsTheLocalValues()
    {
        var to = Make("to", V(10, 0, 0), V(0, 90, 0), V(2, 2, 2));
        var child = Make("child", V(1, 0, 0), V(0, 0, 0), V(1, 1, 1));

        child.SetParent(to, keepWorld: false);

        Equal(V(1, 0, 0), child.LocalPosition);
        // The unchanged local (1, 0, 0) is now read through the new parent: doubled to (2, 0, 0),
        // turned to (0, 0, -2), then moved by 10 along x.
        Equal(V(10, 0, -2), child.Position);
        Assert.DoesNotContain(child.SceneObject, runtime.Roots);
        Assert.Equal([child], to.Children);
    }

    [Fact]
    public void AnObjectCannotBeParentedUnderItself()
    {
        var a = Make("a", Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Make("b", Vector3.Zero, Vector3.Zero, Vector3.One, a);
        var c = Make("c", Vector3.Zero, Vector3.Zero, Vector3.One, b);

        // With a above b above c, either call would close a loop that a walk up to the root could
        // not leave. The refusal must come before any link changes, which the parent checks below
        // confirm.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Same(b, c.Parent);
        Assert.Null(a.Parent);
        Assert.True(c.IsChildOf(a));
        Assert.Same(a, c.Root);
    }

    /// <summary>
    /// The first three numbers are written and the last three read back, wrapped by whole turns:
    /// -45 becomes 315, 450 becomes 90, and 360 becomes 0. The parent is not turned, so the world
    /// and the local property must agree.
    /// </summary>
    [Theory]
    [InlineData(-45f, 450f, -1f, 315f, 90f, 359f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(360f, 360f, 360f, 0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var parent = Make("parent", Vector3.Zero, V(0, 0, 0), Vector3.One);
        var t = Make("t", Vector3.Zero, Vector3.Zero, Vector3.One, parent);

        t.EulerAngles = V(x, y, z);
        Equal(V(ex, ey, ez), t.EulerAngles, 2e-3f);
        t.LocalEulerAngles = V(x, y, z);
        Equal(V(ex, ey, ez), t.LocalEulerAngles, 2e-3f);
    }

    [Fact]
    public void RotatingAboutOwnOrWorldAxesAndAboutAPoint()
    {
        var t = Make("t", Vector3.Zero, V(0, 90, 0), Vector3.One);

        t.Rotate(V(90, 0, 0), Space.Self); // pitch about its own right axis (world -z): forward points down
        Equal(V(0, -1, 0), t.Forward);

        // Puts the object back to facing +x, so the world-axis case starts from the same pose as
        // the own-axis case.
        t.Rotation = MathX.Euler(0, 90, 0);
        t.Rotate(V(90, 0, 0), Space.World); // pitch about the world x: forward (+x) stays
        Equal(V(1, 0, 0), t.Forward);

        var orbit = Make("orbit", V(2, 0, 0), Vector3.Zero, Vector3.One);
        orbit.RotateAround(V(1, 0, 0), Vector3.UnitY, 90f);
        // The offset from the pivot is (1, 0, 0), which a quarter turn about y takes to (0, 0,
        // -1). The object turns along with its orbit, so its forward goes from z to x.
        Equal(V(1, 0, -1), orbit.Position);
        Equal(V(1, 0, 0), orbit.Forward);
    }

    [Fact]
    public void LookAtTurnsForwardTowardTheTargetAndIgnoresItsOwnPosition()
    {
        var t = Make("t", V(1, 1, 1), Vector3.Zero, Vector3.One);
        t.LookAt(V(1, 1, 5));
        Equal(Vector3.UnitZ, t.Forward);
        t.LookAt(V(4, 1, 1));
        Equal(Vector3.UnitX, t.Forward);
        Equal(Vector3.UnitY, t.Up);
        var before = t.Rotation;
        // A target at its own position gives no direction to face. The rotation must stay exactly
        // equal, so no tolerance is used here.
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);
    }

    [Fact]
    public void SiblingOrderForChildrenAndRoots()
    {
        var parent = Make("parent", Vector3.Zero, Vector3.Zero, Vector3.One);
        var a = Make("a", Vector3.Zero, Vector3.Zero, Vector3.One, parent);
        var b = Make("b", Vector3.Zero, Vector3.Zero, Vector3.One, parent);
        var c = Make("c", Vector3.Zero, Vector3.Zero, Vector3.One, parent);

        c.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], parent.Children.Select(t => t.SceneObject.Name));
        // An index past the end places the child last instead of throwing: c, a, b becomes c, b,
        // a.
        a.SetSiblingIndex(99);
        Assert.Equal(["c", "b", "a"], parent.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(1, b.GetSiblingIndex());
        Assert.Same(b, parent.Find("b"));
        Assert.Null(parent.Find("nobody"));

        var other = Make("other", Vector3.Zero, Vector3.Zero, Vector3.One);
        other.SetAsFirstSibling();
        Assert.Equal(0, other.GetSiblingIndex());
        // The two objects are the roots here, so moving the other one to the front pushes this one
        // from 0 to 1.
        Assert.Equal(1, parent.GetSiblingIndex());
    }
}
