using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Switchback.Engine;

public sealed partial class PhysicsWorld
{
    // The triggers' world boxes, one flat array per bound in the triggers list's order, so a ball
    // finds the few it may overlap eight at a time. A box is brought up to date only when its
    // object's pose or the trigger's settings change (the transform tells the world), or, for a
    // trigger built from a mesh, every step, since its mesh can change behind its back.
    float[] triggerMinX = new float[512], triggerMinY = new float[512], triggerMinZ = new float[512];
    float[] triggerMaxX = new float[512], triggerMaxY = new float[512], triggerMaxZ = new float[512];
    // As much room as the triggers list: a scene load queues every trigger it makes.
    readonly List<Transform> movedTriggers = new(512);
    readonly List<Collider> meshTriggers = [];

    /// <summary>A trigger's object moved (or the trigger changed): its box is refreshed before the next contact test.</summary>
    internal void TriggerMoved(Transform t)
    {
        if (!t.TriggerMoveQueued)
        {
            t.TriggerMoveQueued = true;
            movedTriggers.Add(t);
        }
    }

    void WatchTrigger(Collider c)
    {
        var t = c.Transform;
        t.ListedTriggers++;
        t.TriggerWorld = this;
        if (c is MeshCollider)
        {
            meshTriggers.Add(c);
        }

        var room = (triggers.Count + 7) / 8 * 8;
        if (triggerMinX.Length < room)
        {
            room *= 2;
            Array.Resize(ref triggerMinX, room);
            Array.Resize(ref triggerMinY, room);
            Array.Resize(ref triggerMinZ, room);
            Array.Resize(ref triggerMaxX, room);
            Array.Resize(ref triggerMaxY, room);
            Array.Resize(ref triggerMaxZ, room);
        }

        TriggerMoved(t);
    }

    /// <summary>Before the trigger leaves the list: the last trigger's box takes its place, as the last trigger does.</summary>
    void ForgetTrigger(Collider c)
    {
        var t = c.Transform;
        if (--t.ListedTriggers == 0)
        {
            t.TriggerWorld = null;
        }

        meshTriggers.Remove(c);
        var index = c.WorldIndex;
        var last = triggers.Count - 1;
        triggerMinX[index] = triggerMinX[last];
        triggerMinY[index] = triggerMinY[last];
        triggerMinZ[index] = triggerMinZ[last];
        triggerMaxX[index] = triggerMaxX[last];
        triggerMaxY[index] = triggerMaxY[last];
        triggerMaxZ[index] = triggerMaxZ[last];
    }

    /// <summary>Brings the boxes of triggers that moved or changed (and of every mesh trigger) up to date.</summary>
    void RefreshMovedTriggers()
    {
        for (var i = 0; i < movedTriggers.Count; i++)
        {
            var t = movedTriggers[i];
            t.TriggerMoveQueued = false;
            var components = t.SceneObject.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is Collider { WorldIndex: >= 0, ListedAsTrigger: true } c)
                {
                    StoreTriggerBox(c);
                }
            }
        }

        movedTriggers.Clear();
        for (var i = 0; i < meshTriggers.Count; i++)
        {
            StoreTriggerBox(meshTriggers[i]);
        }
    }

    void StoreTriggerBox(Collider c)
    {
        c.Refresh();
        var index = c.WorldIndex;
        triggerMinX[index] = c.WorldMin.X;
        triggerMinY[index] = c.WorldMin.Y;
        triggerMinZ[index] = c.WorldMin.Z;
        triggerMaxX[index] = c.WorldMax.X;
        triggerMaxY[index] = c.WorldMax.Y;
        triggerMaxZ[index] = c.WorldMax.Z;
    }

    /// <summary>
    /// Which of the eight triggers from <paramref name="first"/> on have a box overlapping [min, max],
    /// by the comparisons of <see cref="Collider.BoundsOverlap"/>; bit k for trigger first + k.
    /// </summary>
    uint TriggersOverlapping(int first, Vector3 min, Vector3 max)
    {
        var at = (nuint)first;
        var overlap = Vector256.LessThanOrEqual(Load(triggerMinX, at), Vector256.Create(max.X))
            & Vector256.GreaterThanOrEqual(Load(triggerMaxX, at), Vector256.Create(min.X))
            & Vector256.LessThanOrEqual(Load(triggerMinY, at), Vector256.Create(max.Y))
            & Vector256.GreaterThanOrEqual(Load(triggerMaxY, at), Vector256.Create(min.Y))
            & Vector256.LessThanOrEqual(Load(triggerMinZ, at), Vector256.Create(max.Z))
            & Vector256.GreaterThanOrEqual(Load(triggerMaxZ, at), Vector256.Create(min.Z));
        var bits = overlap.ExtractMostSignificantBits();
        var left = triggers.Count - first;
        return left >= 8 ? bits : bits & ((1u << left) - 1);

        static Vector256<float> Load(float[] row, nuint at) => Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(row), at);
    }
}
