/*
 * Moves components through Attached, Disabled, Enabled and Destroyed, running the matching hook at
 * each change. Activation walks an object's components and then its children, creating each
 * component once and enabling those that want it; deactivation walks the same tree. Enabling also
 * feeds the behaviour list and the start queue that the frame loop reads. Destruction is only
 * marked by DestroyLater and carried out by FlushDestroyed, the last step of a tick, which
 * disables first and then tears down.
 */
namespace Switchback.Engine;

// Object and component lifecycle: activation, deactivation and destruction hooks.
public sealed partial class Runtime
{
    internal void OnComponentAdded(Component c)
    {
        // The component keeps its state here, so OnCreate waits until ActivateTree reaches it.
        if (buildDepth > 0 || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        // Set before the hook, so a component whose OnCreate throws still counts as created: it
        // can be enabled and will get OnDestroy.
        c.State = LifeState.Disabled;
        Guard(c, static c => c.OnCreate());
        // Checked afresh because OnCreate is free to switch the component or its object off, or to
        // enable or destroy it.
        if (c.Enabled && c.State == LifeState.Disabled && c.SceneObject.ActiveInHierarchy)
        {
            EnableComponent(c);
        }
    }

    /// <summary>Creation (once) and enable hooks for an object that became active, then its children, depth first.</summary>
    internal void ActivateTree(SceneObject obj)
    {
        if (buildDepth > 0)
        {
            AddToBuild(obj);

            return;
        }

        // Hooks may add or remove components, so the loop walks a snapshot and tests each entry
        // again before using it.
        using (var snapshot = obj.Snapshot())
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                var c = snapshot[i];
                if (!obj.ActiveInHierarchy)
                {
                    return;
                }

                if (c.IsDestroyed || c.SceneObject != obj)
                {
                    continue;
                }

                if (c.State == LifeState.Attached)
                {
                    c.State = LifeState.Disabled;
                    Guard(c, static c => c.OnCreate());
                }

                if (c.Enabled && c.State == LifeState.Disabled && obj.ActiveInHierarchy)
                {
                    EnableComponent(c);
                }
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && obj.ActiveInHierarchy)
            {
                ActivateTree(child);
            }
        }
    }

    /// <summary>Disable hooks for an object that became inactive, stopping its sequences, then its children.</summary>
    internal void DeactivateTree(SceneObject obj)
    {
        using (var snapshot = obj.Snapshot())
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                var c = snapshot[i];
                if (c.State == LifeState.Enabled)
                {
                    DisableComponent(c);
                }

                // Done for disabled behaviours too: DisableComponent alone leaves sequences
                // running, so one disabled earlier may still own some.
                if (c is Behaviour b)
                {
                    Scheduler.StopOwnedBy(b);
                }
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf)
            {
                DeactivateTree(child);
            }
        }
    }

    internal void EnableComponent(Component c)
    {
        c.State = LifeState.Enabled;
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            // A behaviour switched off and on before its first start is queued twice; RunStarts
            // skips the second entry because HasStarted is then true.
            if (!b.HasStarted)
            {
                startQueue.Add(b);
            }
        }

        Guard(c, static c => c.OnEnable());
    }

    internal void DisableComponent(Component c)
    {
        c.State = LifeState.Disabled;
        if (c is Behaviour b)
        {
            behaviours.Remove(b);
        }

        Guard(c, static c => c.OnDisable());
    }

    /// <summary>
    /// Hands a hook's exception to ReportException, so one failing component does not cut short the
    /// walk over the others.
    /// </summary>
    void Guard(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            ReportException(e, c);
        }
    }

    internal void DestroyLater(SceneObject obj)
    {
        if (!obj.IsDestroyPending)
        {
            obj.IsDestroyPending = true;
            destroyQueue.Add(obj);
        }
    }

    internal void DestroyLater(Component c)
    {
        if (!c.IsDestroyPending)
        {
            c.IsDestroyPending = true;
            componentDestroyQueue.Add(c);
        }
    }

    void FlushDestroyed()
    {
        // Destroy hooks may mark more, objects or components; those go in this same pass.
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            // Count is read on each turn, so components marked by these hooks are handled before
            // the Clear. One marked during the object loop below finds this queue already emptied,
            // and the outer loop comes round for it.
            for (var i = 0; i < componentDestroyQueue.Count; i++)
            {
                DestroyComponentNow(componentDestroyQueue[i]);
            }

            componentDestroyQueue.Clear();
            for (var i = 0; i < destroyQueue.Count; i++)
            {
                DestroyObjectNow(destroyQueue[i]);
            }

            destroyQueue.Clear();
        }
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        // With parent and child both queued, the parent's teardown already destroys the child,
        // whose own entry then ends here.
        if (obj.IsDestroyed)
        {
            return;
        }

        // The whole subtree gets its disable hooks before the first destroy hook runs.
        if (obj.ActiveInHierarchy)
        {
            DeactivateTree(obj);
        }

        TearDown(obj);
        // Read before detaching, since only an object that had no parent is taken out of the
        // roots.
        var parent = obj.Transform.Parent;
        obj.Transform.DetachForDestroy();
        if (parent is null)
        {
            roots.Remove(obj);
        }
    }

    /// <summary>Destroy hooks below an object that is already inactive or deactivated, children first.</summary>
    void TearDown(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            // A destroy hook can shrink the live child list, leaving the index past its end.
            if (i < children.Count)
            {
                TearDown(children[i].SceneObject);
            }
        }

        obj.MarkDestroyed();
        using var snapshot = obj.Snapshot();
        for (var i = 0; i < snapshot.Count; i++)
        {
            FinishComponent(snapshot[i]);
        }
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.State == LifeState.Enabled)
        {
            DisableComponent(c);
        }

        FinishComponent(c);
        // Removed last, so the component is still on its object while its hooks run.
        c.SceneObject.RemoveComponent(c);
    }

    void FinishComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            Scheduler.StopOwnedBy(b);
            behaviours.Remove(b);
        }

        // Taken before the state is overwritten: a component still Attached, as on an object that
        // was never active, had no OnCreate and so gets no OnDestroy.
        var created = c.State != LifeState.Attached;
        c.State = LifeState.Destroyed;
        if (created)
        {
            Guard(c, static c => c.OnDestroy());
        }
    }
}
