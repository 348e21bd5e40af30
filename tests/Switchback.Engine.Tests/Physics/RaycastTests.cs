/*
 * Checks what Physics.Raycast and RaycastAll report against distances and normals worked out by
 * hand. Each test makes its own runtime, places colliders through PhysicsFixture or directly,
 * casts, and compares the hit, so no state passes from one test to the next. The cases cover box,
 * sphere and mesh shapes under transforms, which colliders are left out, the order of several
 * hits, and rays that cannot hit.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Physics;

public class RaycastTests
{
    static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>
    /// The expected top is where the vertical line through the centre leaves the box. Turned by
    /// 90°, a box 4 long in x stands upright and reaches 4 / 2 = 2, or 6 under a parent scaled by
    /// 3. A unit cube turned by 30° gives 0.5 / cos 30° = 0.57735, and there the face hit leans by
    /// the same 30°.
    /// </summary>
    [Theory]
    // rotation about z (deg), box size, parent scale, expected top height, tilt of the face hit (deg)
    [InlineData(0f, 1f, 2f, 1f, 1f, 1f, 0f)]
    [InlineData(90f, 4f, 1f, 1f, 1f, 2f, 0f)]
    [InlineData(90f, 4f, 1f, 1f, 3f, 6f, 0f)]
    [InlineData(30f, 1f, 1f, 1f, 1f, 0.577350f, 30f)]
    public void BoxHitFollowsRotationScaleAndParent(float rotationZ, float sizeX, float sizeY, float sizeZ, float parentScale, float expectedTop, float faceTilt)
    {
        var runtime = PhysicsFixture.NewRuntime();
        var parent = new SceneObject(runtime, "Parent");
        parent.Transform.Position = new Vector3(5f, 0f, 5f);
        parent.Transform.LocalScale = new Vector3(parentScale);
        var box = PhysicsFixture.Box(runtime, Vector3.Zero, new Vector3(sizeX, sizeY, sizeZ), parent.Transform);
        // The helper was given the world origin; a zero local position moves the box onto its
        // parent at (5, 0, 5), right under the ray.
        box.Transform.LocalPosition = Vector3.Zero;
        box.Transform.LocalEulerAngles = new Vector3(0f, 0f, rotationZ);

        Assert.True(runtime.Physics.Raycast(new Vector3(5f, 20f, 5f), Down, 100f, out var hit));
        Assert.Equal(expectedTop, hit.Point.Y, 4);
        Assert.Equal(20f - expectedTop, hit.Distance, 4);
        Assert.Same(box, hit.Collider);
        Assert.Same(box.SceneObject, hit.SceneObject);
        var expectedNormal = Vector3.Transform(Vector3.UnitY, MathX.Euler(new Vector3(0f, 0f, faceTilt)));
        Assert.True(Vector3.Distance(expectedNormal, hit.Normal) < 1e-5f, $"normal {hit.Normal}");
    }

    /// <summary>
    /// The ray starts within both the box and the ball, and their far walls at 1 and 3 must not
    /// count as hits. The first surface met from outside is the top of the lower box, at -10 + 1 =
    /// -9, hence a distance of 9.
    /// </summary>
    [Fact]
    public void RayFromInsideABoxOrBallPassesToWhatIsBeyond()
    {
        var runtime = PhysicsFixture.NewRuntime();
        PhysicsFixture.Box(runtime, Vector3.Zero, new Vector3(2f), name: "Around");
        var ball = new SceneObject(runtime, "Ball").AddComponent<SphereCollider>();
        ball.Radius = 3f;
        var beyond = PhysicsFixture.Box(runtime, new Vector3(0f, -10f, 0f), new Vector3(2f), name: "Beyond");

        Assert.True(runtime.Physics.Raycast(Vector3.Zero, Down, 100f, out var hit));
        Assert.Same(beyond, hit.Collider);
        Assert.Equal(9f, hit.Distance, 5);
    }

    /// <summary>
    /// Radius 1 under scale 2 gives a ball of radius 2, so its near side lies at 10 - 2 = 8. A
    /// limit of 7.9 therefore just misses it.
    /// </summary>
    [Fact]
    public void SphereHitIsScaledByItsObject()
    {
        var runtime = PhysicsFixture.NewRuntime();
        var obj = new SceneObject(runtime, "Ball");
        obj.Transform.Position = new Vector3(0f, 0f, 10f);
        obj.Transform.LocalScale = new Vector3(2f);
        var ball = obj.AddComponent<SphereCollider>();
        ball.Radius = 1f;

        Assert.True(runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        Assert.Equal(8f, hit.Distance, 5);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.False(runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 7.9f, out _));
        // A direction of length 3 must still give 8, not 8 / 3: distance is measured in world
        // units, whatever the length of the direction. An infinite limit is allowed.
        Assert.True(runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, float.PositiveInfinity, out hit));
        Assert.Equal(8f, hit.Distance, 5);
    }

    /// <summary>
    /// The grid faces up, so a ray coming down from y = 5 hits it and one going up from y = -5
    /// passes through.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    public void MeshIsHitFromItsFrontOnly(float fromSide, bool expectHit)
    {
        var runtime = PhysicsFixture.NewRuntime();
        PhysicsFixture.MeshObject(runtime, PhysicsFixture.Grid(2), Vector3.Zero);

        // With 0.3 + 0.6 below 1, the point lies strictly inside the first triangle of its square,
        // clear of the diagonal, so only the facing decides the result.
        var origin = new Vector3(0.3f, 5f * fromSide, 0.6f);
        Assert.Equal(expectHit, runtime.Physics.Raycast(origin, new Vector3(0f, -fromSide, 0f), 100f, out var hit));
        if (expectHit)
        {
            Assert.Equal(Vector3.UnitY, hit.Normal);
        }
    }

    /// <summary>
    /// A negative scale on one axis reverses the winding of the triangles as seen in the world. The
    /// side that faced up must still be the front, so the ray from above hits with an upward normal
    /// and the ray from below finds nothing. Mirrored in x, the grid covers x from -2 to 0, which
    /// is why both rays use -0.5.
    /// </summary>
    [Fact]
    public void MirroredMeshKeepsItsFrontFacingOut()
    {
        var runtime = PhysicsFixture.NewRuntime();
        var mesh = PhysicsFixture.MeshObject(runtime, PhysicsFixture.Grid(2), Vector3.Zero);
        mesh.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        Assert.True(runtime.Physics.Raycast(new Vector3(-0.5f, 5f, 0.5f), Down, 100f, out var hit));
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.False(runtime.Physics.Raycast(new Vector3(-0.5f, -5f, 0.5f), Vector3.UnitY, 100f, out _));
    }

    /// <summary>
    /// Where triangles meet, rounding could make each of them reject the ray and leave a crack. The
    /// odd offset and the 37° turn keep the vertices off round world coordinates, so the rays meet
    /// the seams with real rounding error.
    /// </summary>
    [Fact]
    public void RaysExactlyThroughVerticesAndAlongEdgesDoNotSlipThrough()
    {
        var runtime = PhysicsFixture.NewRuntime();
        var piece = new SceneObject(runtime, "Piece");
        piece.Transform.Position = new Vector3(100.25f, 3f, -40.5f);
        piece.Transform.LocalEulerAngles = new Vector3(0f, 37f, 0f);
        var child = new SceneObject(runtime, "Road", piece.Transform);
        child.Transform.LocalPosition = Vector3.Zero;
        var collider = child.AddComponent<MeshCollider>();
        collider.Mesh = PhysicsFixture.Grid(8);

        var misses = 0;
        // Steps of 0.5 are exact in float, so each loop makes 15 passes and 225 rays are cast.
        // Starting at 0.5 and ending at 7.5 keeps them off the outer border.
        for (var z = 0.5f; z <= 7.5f; z += 0.5f)
        {
            for (var x = 0.5f; x <= 7.5f; x += 0.5f)
            {
                // Every inner vertex, edge midpoint and diagonal midpoint of the grid.
                var top = piece.Transform.TransformPoint(new Vector3(x, 10f, z));
                if (!runtime.Physics.Raycast(top, Down, 20f, out var hit) || MathF.Abs(hit.Distance - 10f) > 1e-3f)
                {
                    misses++;
                }
            }
        }

        Assert.Equal(0, misses);
    }

    /// <summary>
    /// Both faces are met at the same distance, so the hit must not depend on which was listed
    /// first. The two cases swap the order of the triangles and expect the top each time.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RayDownASeamReturnsTheTopNotTheSideFace(bool sideListedFirst)
    {
        var runtime = PhysicsFixture.NewRuntime();

        // A closed slab: its top and a side face share the edge at x = 1.
        var mesh = new Mesh("Slab")
        {
            Vertices =
            [
                new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 1f),
                new(1f, -1f, 0f), new(1f, -1f, 1f),
            ],
        };
        // The winding makes the first pair of triangles face +Y and the second pair face +X;
        // turning either order round would hide that face from the ray.
        int[] top = [0, 2, 1, 1, 2, 3];
        int[] side = [1, 3, 4, 4, 3, 5];
        mesh.SetTriangles(sideListedFirst ? [.. side, .. top] : [.. top, .. side], 0);
        PhysicsFixture.MeshObject(runtime, mesh, Vector3.Zero);

        // Slanted toward the side so both faces see the ray, landing exactly on the shared edge.
        var direction = Vector3.Normalize(new Vector3(-0.2f, -1f, 0f));
        // Stepping back 5 along the unit direction from the middle of the shared edge makes 5 the
        // expected distance.
        var origin = new Vector3(1f, 0f, 0.5f) - direction * 5f;
        Assert.True(runtime.Physics.Raycast(origin, direction, 10f, out var hit));
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(5f, hit.Distance, 4);
    }

    /// <summary>
    /// The four boxes are stacked with the floor lowest, so a wrongly included collider would be
    /// hit before the right one. Each cast then lets one more kind in and the nearest hit moves up:
    /// floor, trigger, disabled box. The inactive box stays left out throughout, even when the
    /// trigger beneath it is the answer.
    /// </summary>
    [Fact]
    public void DisabledCollidersInactiveObjectsAndTriggersAreNotHit()
    {
        var runtime = PhysicsFixture.NewRuntime();
        var disabled = PhysicsFixture.Box(runtime, new Vector3(0f, 3f, 0f), Vector3.One, name: "Disabled");
        var inactive = PhysicsFixture.Box(runtime, new Vector3(0f, 2f, 0f), Vector3.One, name: "Inactive");
        var trigger = PhysicsFixture.Box(runtime, new Vector3(0f, 1f, 0f), Vector3.One, name: "Trigger");
        var floor = PhysicsFixture.Box(runtime, Vector3.Zero, Vector3.One, name: "Floor");
        disabled.Enabled = false;
        inactive.SceneObject.SetActive(false);
        trigger.IsTrigger = true;

        var origin = new Vector3(0f, 10f, 0f);
        Assert.True(runtime.Physics.Raycast(origin, Down, 100f, out var hit));
        Assert.Same(floor, hit.Collider);

        runtime.Physics.QueriesHitTriggers = true;
        Assert.True(runtime.Physics.Raycast(origin, Down, 100f, out hit));
        Assert.Same(trigger, hit.Collider);

        disabled.Enabled = true;
        Assert.True(runtime.Physics.Raycast(origin, Down, 100f, out hit));
        Assert.Same(disabled, hit.Collider);
    }

    [Fact]
    public void MovedMeshIsHitAtItsNewPlaceWithoutRebuilding()
    {
        var runtime = PhysicsFixture.NewRuntime();
        var collider = PhysicsFixture.MeshObject(runtime, PhysicsFixture.Grid(4), Vector3.Zero);
        Assert.True(runtime.Physics.Raycast(new Vector3(1f, 5f, 1f), Down, 100f, out _));
        // Read after a first cast, so that a build brought about by that cast is already counted.
        // Moving and turning the object must then leave the count as it is.
        var builds = collider.Bvh.BuildCount;

        collider.Transform.Position = new Vector3(50f, 2f, 80f);
        collider.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);

        Assert.False(runtime.Physics.Raycast(new Vector3(1f, 5f, 1f), Down, 100f, out _));
        var at = collider.Transform.TransformPoint(new Vector3(1.5f, 0f, 2.5f));
        Assert.True(runtime.Physics.Raycast(at + Vector3.UnitY * 5f, Down, 100f, out var hit));
        Assert.Equal(at.Y, hit.Point.Y, 4);
        Assert.Equal(builds, collider.Bvh.BuildCount);
    }

    /// <summary>
    /// The array passed in sets how many hits come back. With room for 8, the 5 hits are returned
    /// from near to far; with room for 2, the nearest two are kept rather than the first two found.
    /// </summary>
    [Fact]
    public void RaycastAllKeepsTheNearestInOrder()
    {
        var runtime = PhysicsFixture.NewRuntime();
        // The heights come out as 0, 6, 2, 8, 4, so the nearest box is made fourth.
        for (var i = 0; i < 5; i++)
        {
            // Made out of order so the list is sorted by the query, not by creation.
            PhysicsFixture.Box(runtime, new Vector3(0f, (i * 3) % 5 * 2f, 0f), Vector3.One);
        }

        Span<RayHit> all = new RayHit[8];
        Assert.Equal(5, runtime.Physics.RaycastAll(new Vector3(0f, 20f, 0f), Down, 100f, all));
        for (var i = 0; i < 5; i++)
        {
            // The highest box is centred at 8 and its top is at 8.5, giving 20 - 8.5 = 11.5; each
            // following box lies 2 further down.
            Assert.Equal(20f - (8.5f - 2f * i), all[i].Distance, 4);
        }

        Span<RayHit> two = new RayHit[2];
        Assert.Equal(2, runtime.Physics.RaycastAll(new Vector3(0f, 20f, 0f), Down, 100f, two));
        Assert.Equal(11.5f, two[0].Distance, 4);
        Assert.Equal(13.5f, two[1].Distance, 4);
    }

    /// <summary>
    /// A zero direction, a negative limit and a direction holding NaN must each return false rather
    /// than throw or report a hit. The box lies below the origin of the ray, so there is something
    /// to hit by mistake.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(float.NaN, -1f, 0f, 10f)]
    public void DegenerateRaysFindNothing(float dx, float dy, float dz, float maxDistance)
    {
        var runtime = PhysicsFixture.NewRuntime();
        PhysicsFixture.Box(runtime, Vector3.Zero, Vector3.One);
        Assert.False(runtime.Physics.Raycast(new Vector3(0f, 5f, 0f), new Vector3(dx, dy, dz), maxDistance, out _));
    }
}
