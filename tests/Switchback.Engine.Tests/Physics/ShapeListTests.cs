/*
 * Compares ShapeList.DeepestContact with a plain loop over the same shapes, at thousands of ball
 * positions. Fill puts random ground, walls, boxes and balls into the list; the test then moves
 * the ball, asks both ways and demands exactly equal answers, and from time to time refills or
 * extends the list. EveryShape is the reference, so it has to stay a simple walk in list order.
 * The random numbers come from one seeded generator, so adding or reordering draws changes the
 * whole run that follows.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Physics;

public class ShapeListTests
{
    /// <summary>
    /// The list's quick tests and its kept shapes must never change an answer: a ball wandering
    /// through bumpy ground, walls, boxes and balls (small moves, push-outs as a step makes them,
    /// jumps, other radii, the list refilled or grown under it) gets, bit for bit, what testing
    /// every shape in turn gives.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0.5f)]
    [InlineData(2, 0f, 0.05f)]
    [InlineData(3, -300f, 2f)]
    [InlineData(4, 5000f, 0.5f)]
    [InlineData(5, 40000f, 0.5f)]
    public void DeepestContactIsWhatTestingEveryShapeInTurnGives(int seed, float offset, float radius)
    {
        // A fixed seed repeats the same run, so the move number in a failure message leads back to
        // the same state. The offsets test rounding far from the origin: near 40000, neighbouring
        // floats are about 0.004 apart.
        var random = new Random(seed);
        var origin = new Vector3(offset, offset * 0.1f, -offset);
        var shapes = new ShapeList();
        Fill(shapes, random, origin);
        var center = origin + new Vector3(2f, 0.3f, 2f);
        var r = radius;
        var contacts = 0;
        for (var move = 0; move < 20000; move++)
        {
            var found = shapes.DeepestContact(center, r, out var normal, out var depth);
            var expected = EveryShape(shapes, center, r, out var expectedNormal, out var expectedDepth);
            // Normal and depth are compared on a miss too, so DeepestContact must then give the
            // default normal and depth 0, as EveryShape does. No tolerance is allowed, since both
            // should do the same arithmetic on the winning shape.
            Assert.True(found == expected && normal == expectedNormal && depth.Equals(expectedDepth),
                $"move {move}: centre {center} radius {r}: got {found} {normal} {depth}, testing every shape gives {expected} {expectedNormal} {expectedDepth}");
            contacts += found ? 1 : 0;

            // While touching, 40% of the moves push the ball out and 50% drift; without contact
            // the first share falls through, so 90% drift. Of the rest, 7% jump to a new place,
            // which also brings back a ball that has sunk below the ground, and 3% change the
            // radius.
            var roll = random.NextDouble();
            if (found && roll < 0.4)
            {
                center += normal * depth;
            }
            else if (roll < 0.9)
            {
                // Pressed down as the vehicle is, so it keeps meeting the ground.
                center += (RandomUnit(random) * (float)random.NextDouble() - Vector3.UnitY * 0.5f) * r * 0.4f;
            }
            else if (roll < 0.97)
            {
                center = origin + new Vector3(Next(random, 0f, 6f), Next(random, -0.3f, 0.3f + r), Next(random, 0f, 6f));
            }
            else
            {
                // Scaled from the starting radius, not the current one, so repeated changes stay
                // between half and one and a half times it.
                r = radius * Next(random, 0.5f, 1.5f);
            }

            // This happens after moves 499, 999 and so on, 40 times in a run. Without the Clear,
            // Fill adds its 142 shapes on top of those already there.
            if (move % 500 == 499)
            {
                // New shapes where the old ones were, or more of them: what was kept must go.
                if (random.Next(2) == 0)
                {
                    shapes.Clear();
                    Assert.False(shapes.DeepestContact(center, r, out _, out _), $"move {move}: an empty list touched");
                }

                Fill(shapes, random, origin);
            }
        }

        // Agreement means little if the ball hardly touches anything, so at least a tenth of the
        // moves must find a contact.
        Assert.True(contacts > 2000, $"only {contacts} of the tests touched anything");
    }

    static bool EveryShape(ShapeList shapes, Vector3 center, float radius, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        var found = false;
        for (var i = 0; i < shapes.Count; i++)
        {
            // The strict comparison against a starting depth of 0 ignores a contact of no depth,
            // and of equally deep shapes it keeps the earliest in the list. DeepestContact must
            // settle ties the same way.
            if (Geometry.SphereContact(in shapes[i], center, radius, false, out var n, out var d) && d > depth)
            {
                found = true;
                normal = n;
                depth = d;
            }
        }

        return found;
    }

    /// <summary>Bumpy ground over 6 × 6 m (some faces turned over), a few walls, boxes and balls.</summary>
    static void Fill(ShapeList shapes, Random random, Vector3 origin)
    {
        const int Cells = 8;
        const float Cell = 6f / Cells;
        var heights = new float[Cells + 1, Cells + 1];
        for (var x = 0; x <= Cells; x++)
        {
            for (var z = 0; z <= Cells; z++)
            {
                heights[x, z] = Next(random, -0.15f, 0.15f);
            }
        }

        // Adjoining squares read the same stored heights, so their triangles meet exactly, with no
        // gaps.
        Vector3 Corner(int x, int z) => origin + new Vector3(x * Cell, heights[x, z], z * Cell);
        for (var x = 0; x < Cells; x++)
        {
            for (var z = 0; z < Cells; z++)
            {
                var flip = random.Next(10) == 0;
                AddTriangle(shapes, Corner(x, z), Corner(x, z + 1), Corner(x + 1, z), flip);
                AddTriangle(shapes, Corner(x + 1, z), Corner(x, z + 1), Corner(x + 1, z + 1), flip);
            }
        }

        for (var i = 0; i < 6; i++)
        {
            var foot = origin + new Vector3(Next(random, 0f, 6f), 0f, Next(random, 0f, 6f));
            // Dropping Y after normalizing keeps the wall upright but leaves a vector usually
            // shorter than 1, so walls come out shorter than the drawn length.
            var along = RandomUnit(random) with { Y = 0f };
            AddTriangle(shapes, foot, foot + Vector3.UnitY * Next(random, 0.2f, 1.5f), foot + along * Next(random, 0.3f, 2f), random.Next(2) == 0);
        }

        for (var i = 0; i < 4; i++)
        {
            var rotation = Quaternion.CreateFromYawPitchRoll(Next(random, 0f, 6f), Next(random, 0f, 6f), Next(random, 0f, 6f));
            // A box reuses the fields that hold a triangle's corners and normal: one takes a
            // position, the other three its turned axes. It is filled in before the next Add, so
            // the reference is not used after the list may have grown.
            ref var box = ref shapes.Add();
            box.Kind = ShapeKind.Box;
            box.A = origin + new Vector3(Next(random, 0f, 6f), Next(random, 0f, 1f), Next(random, 0f, 6f));
            box.B = Vector3.Transform(Vector3.UnitX, rotation);
            box.C = Vector3.Transform(Vector3.UnitY, rotation);
            box.N = Vector3.Transform(Vector3.UnitZ, rotation);
            box.Extents = new Vector3(Next(random, 0.05f, 0.6f), Next(random, 0.05f, 0.6f), Next(random, 0.05f, 0.6f));

            ref var ball = ref shapes.Add();
            ball.Kind = ShapeKind.Sphere;
            ball.A = origin + new Vector3(Next(random, 0f, 6f), Next(random, 0f, 1f), Next(random, 0f, 6f));
            ball.Extents = new Vector3(Next(random, 0.05f, 0.5f), 0f, 0f);
        }
    }

    /// <summary>A triangle as a mesh collider gathers one: unit front normal, its box widened by the slack.</summary>
    static void AddTriangle(ShapeList shapes, Vector3 a, Vector3 b, Vector3 c, bool flip)
    {
        // Swapping two corners reverses the winding, and the normal computed below from the
        // swapped corners turns over with it.
        if (flip)
        {
            (b, c) = (c, b);
        }

        ref var s = ref shapes.Add();
        s.Kind = ShapeKind.Triangle;
        s.A = a;
        s.B = b;
        s.C = c;
        s.N = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        s.Min = Vector3.Min(a, Vector3.Min(b, c)) - new Vector3(Geometry.BoxSlack);
        s.Max = Vector3.Max(a, Vector3.Max(b, c)) + new Vector3(Geometry.BoxSlack);
    }

    static float Next(Random random, float low, float high) => low + (float)random.NextDouble() * (high - low);

    /// <summary>
    /// The small added vector gives a draw of exactly zero a direction; without it, normalizing
    /// would yield NaN.
    /// </summary>
    static Vector3 RandomUnit(Random random) =>
        Vector3.Normalize(new Vector3(Next(random, -1f, 1f), Next(random, -1f, 1f), Next(random, -1f, 1f)) + new Vector3(1e-3f));
}
