using System.Numerics;

namespace Switchback.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A trigger counts as entered only this far in. A body resting on the road sits within
    /// microns of a trigger face level with the road (a sunk obstacle part), and must not flicker.
    /// </summary>
    const float TriggerSkin = 1e-4f;

    struct ContactPair
    {
        public Collider Body;
        public Collider Trigger;
    }

    // Overlaps seen at the last step, this step's, and the ones that began this step; reused every step.
    List<ContactPair> touching = [];
    List<ContactPair> touchingNext = [];
    readonly List<ContactPair> began = [];
    readonly ShapeList triggerShapes = new();

    /// <summary>Overlaps now in progress between bodies and triggers.</summary>
    public int ContactCount => touching.Count;

    /// <summary>Tests every body against the triggers near it at their current pose, then reports contacts that began.</summary>
    void FindContacts()
    {
        touchingNext.Clear();
        RefreshMovedTriggers();
        for (var b = 0; b < bodies.Count; b++)
        {
            var sphere = bodies[b].Collider;
            if (sphere is null)
            {
                continue;
            }

            var bodyTransform = bodies[b].Transform;
            sphere.Refresh();
            var center = sphere.WorldCenter;
            var radius = sphere.WorldRadius;
            var min = center - new Vector3(radius);
            var max = center + new Vector3(radius);
            // In the triggers' order, so contacts begin in the order they always have.
            for (var first = 0; first < triggers.Count; first += 8)
            {
                var near = TriggersOverlapping(first, min, max);
                while (near != 0)
                {
                    var c = triggers[first + BitOperations.TrailingZeroCount(near)];
                    near &= near - 1;
                    if (ReferenceEquals(c, sphere) || c.Transform.IsChildOf(bodyTransform) || !Overlaps(c, center, radius, min, max))
                    {
                        continue;
                    }

                    var pair = new ContactPair { Body = sphere, Trigger = c };
                    touchingNext.Add(pair);
                    if (IndexOf(touching, sphere, c) < 0)
                    {
                        began.Add(pair);
                    }
                }
            }
        }

        (touching, touchingNext) = (touchingNext, touching);
        touchingNext.Clear();
        if (began.Count == 0)
        {
            return;
        }

        // Handlers may switch colliders or whole objects off; a side that left the world hears nothing.
        for (var i = 0; i < began.Count; i++)
        {
            var pair = began[i];
            if (pair.Body.WorldIndex < 0 || pair.Trigger.WorldIndex < 0)
            {
                continue;
            }

            Dispatch(pair.Body.SceneObject, pair.Trigger);
            if (pair.Body.WorldIndex < 0 || pair.Trigger.WorldIndex < 0)
            {
                continue;
            }

            Dispatch(ContactReceiver(pair.Trigger.SceneObject), pair.Body);
        }

        began.Clear();
    }

    bool Overlaps(Collider trigger, Vector3 center, float radius, Vector3 min, Vector3 max)
    {
        triggerShapes.Clear();
        trigger.GatherShapes(min, max, triggerShapes);
        var overlapping = false;
        for (var i = 0; i < triggerShapes.Count && !overlapping; i++)
        {
            overlapping = Geometry.SphereContact(in triggerShapes[i], center, radius, true, out _, out var depth) && depth > TriggerSkin;
        }

        triggerShapes.Clear();
        return overlapping;
    }

    static int IndexOf(List<ContactPair> list, Collider body, Collider trigger)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Body, body) && ReferenceEquals(list[i].Trigger, trigger))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The trigger's own object, or for a bare part (an obstacle's child) its nearest ancestor with behaviours.</summary>
    static SceneObject ContactReceiver(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (HasBehaviours(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return obj;
    }

    static bool HasBehaviours(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour)
            {
                return true;
            }
        }

        return false;
    }

    void Dispatch(SceneObject obj, Collider other)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { State: LifeState.Enabled } behaviour)
            {
                continue;
            }

            try
            {
                behaviour.OnContact(other);
            }
            catch (Exception e)
            {
                Runtime.ReportException(e, behaviour);
            }
        }
    }

    /// <summary>Drops a collider that left the world from the overlaps, so coming back begins a new contact.</summary>
    void ForgetContacts(Collider c)
    {
        for (var i = touching.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(touching[i].Body, c) || ReferenceEquals(touching[i].Trigger, c))
            {
                touching.RemoveAt(i);
            }
        }
    }
}
