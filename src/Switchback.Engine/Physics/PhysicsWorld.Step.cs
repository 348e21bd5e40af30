using System.Numerics;

namespace Switchback.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Push-out passes per sub-step: each leaves the deepest contact, then looks again.</summary>
    const int ResolveIterations = 4;

    /// <summary>Longest sub-step as a share of the radius, so a fast fall cannot pass through a thin road.</summary>
    const float SubStepShare = 0.5f;

    const int MaxSubSteps = 256;

    /// <summary>Shapes are gathered this many radii beyond the sweep, so the next few steps can reuse them.</summary>
    const float GatherMarginRadii = 2f;

    /// <summary>
    /// A fresh gather also reaches this many of the step's own sweeps further on, so a body moving
    /// steadily keeps it that many steps: the road ahead is gathered once rather than every few steps.
    /// </summary>
    const float GatherAheadSteps = 20f;

    /// <summary>The most the reach ahead may add, in radii, so a long jump or a fast fall does not gather half a road.</summary>
    const float GatherAheadRadii = 16f;

    readonly List<PhysicsBody> bodies = [];

    // The most shapes any body has gathered: a body that joins later (the next game's vehicle) starts
    // with that much room, so its gathers in play never grow the list.
    int nearbyCapacity;

    internal void AddBody(PhysicsBody body)
    {
        if (body.WorldIndex >= 0)
        {
            return;
        }

        body.Nearby.EnsureCapacity(nearbyCapacity);
        body.NearbyBefore.EnsureCapacity(nearbyCapacity);

        body.WorldIndex = bodies.Count;
        bodies.Add(body);
    }

    internal void RemoveBody(PhysicsBody body)
    {
        var index = body.WorldIndex;
        if (index < 0)
        {
            return;
        }

        var last = bodies[^1];
        bodies[index] = last;
        last.WorldIndex = index;
        bodies.RemoveAt(bodies.Count - 1);
        body.WorldIndex = -1;
    }

    /// <summary>
    /// One fixed step, run by the frame's physics tick after <c>OnPhysics</c>: every body moves and is
    /// pushed out of what it met, then contacts that began are dispatched.
    /// </summary>
    internal void Step(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            MoveBody(bodies[i], dt);
        }

        FindContacts();
    }

    void MoveBody(PhysicsBody body, float dt)
    {
        var sphere = body.Collider;
        var transform = body.Transform;
        var hasMove = body.TakePendingMove(out var target);
        if (sphere is null)
        {
            // Nothing to collide with: the body still moves as asked.
            if (hasMove)
            {
                transform.Position = target;
            }

            return;
        }

        sphere.Refresh();
        var radius = sphere.WorldRadius;
        var start = transform.Position;

        // The ball's centre may sit off the object's origin; move the centre, then carry the object.
        var offset = sphere.WorldCenter - start;
        var center = sphere.WorldCenter;
        var velocity = body.Velocity;
        if (body.UseGravity)
        {
            velocity += Gravity * dt;
        }

        var travel = velocity * dt;
        if (hasMove)
        {
            travel += target - start;
        }

        var length = travel.Length();
        if (!float.IsFinite(length))
        {
            return;
        }

        var steps = radius > 0f ? Math.Clamp((int)MathF.Ceiling(length / (radius * SubStepShare)), 1, MaxSubSteps) : 1;
        var stepTravel = travel / steps;

        // One gather over the whole sweep: the push-outs below only test this short list.
        var reach = new Vector3(radius + 1e-3f);
        var end = center + travel;
        var ahead = travel * GatherAheadSteps;
        var aheadLength = length * GatherAheadSteps;
        if (aheadLength > radius * GatherAheadRadii)
        {
            ahead *= radius * GatherAheadRadii / aheadLength;
        }

        var shapes = GatherStatic(body, Vector3.Min(center, end) - reach, Vector3.Max(center, end) + reach, radius * GatherMarginRadii, ahead);
        for (var s = 0; s < steps; s++)
        {
            center += stepTravel;
            for (var iteration = 0; iteration < ResolveIterations; iteration++)
            {
                if (!shapes.DeepestContact(center, radius, out var normal, out var depth))
                {
                    break;
                }

                center += normal * depth;
                var into = Vector3.Dot(velocity, normal);
                if (into < 0f)
                {
                    velocity -= normal * into;
                }
            }
        }

        body.Velocity = velocity;
        transform.Position = center - offset;
    }

    /// <summary>
    /// The solid shapes near a sweep [min, max], leaving out the body's own colliders (its object and
    /// the parts under it). Reuses the body's last gather when it still covers the sweep and no solid
    /// changed; otherwise gathers afresh with <paramref name="margin"/> to spare all round and
    /// <paramref name="ahead"/> more the way the body is going. Shapes beyond the sweep's reach change
    /// no answer: how far past it a gather goes only sets how soon it is redone.
    /// </summary>
    ShapeList GatherStatic(PhysicsBody body, Vector3 min, Vector3 max, float margin, Vector3 ahead)
    {
        var own = body.Transform;
        long stamp = 0;
        for (var i = 0; i < solids.Count; i++)
        {
            var c = solids[i];
            c.Refresh();
            if (!c.Transform.IsChildOf(own))
            {
                stamp += c.PoseStamp;
            }
        }

        var nearby = body.Nearby;
        if (stamp == body.NearbyStamp && solidsMembership == body.NearbyMembership
            && Vector3.Min(min, body.NearbyMin) == body.NearbyMin && Vector3.Max(max, body.NearbyMax) == body.NearbyMax)
        {
            return nearby;
        }

        min += Vector3.Min(ahead, Vector3.Zero) - new Vector3(margin);
        max += Vector3.Max(ahead, Vector3.Zero) + new Vector3(margin);

        // With every solid where it was, the last gather's triangles stand as they were: copy them.
        var earlier = stamp == body.NearbyStamp && solidsMembership == body.NearbyMembership ? nearby : null;
        (body.Nearby, body.NearbyBefore) = (body.NearbyBefore, nearby);
        nearby = body.Nearby;
        nearby.Clear();
        var cursor = 0;
        for (var i = 0; i < solids.Count; i++)
        {
            var c = solids[i];
            if (c.BoundsOverlap(min, max) && !c.Transform.IsChildOf(own))
            {
                if (c is MeshCollider mesh)
                {
                    mesh.GatherShapes(min, max, nearby, earlier, ref cursor);
                }
                else
                {
                    c.GatherShapes(min, max, nearby);
                }
            }
        }

        nearbyCapacity = Math.Max(nearbyCapacity, nearby.Capacity);
        body.NearbyMin = min;
        body.NearbyMax = max;
        body.NearbyStamp = stamp;
        body.NearbyMembership = solidsMembership;
        return nearby;
    }
}
