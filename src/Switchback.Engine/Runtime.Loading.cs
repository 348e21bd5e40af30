namespace Switchback.Engine;

// Scene loads and builds: what is applied at the start of a frame, and when creation hooks run.
public sealed partial class Runtime
{
    /// <summary>Loads a scene at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name))
        {
            throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        }

        pendingScene = name;
    }

    /// <summary>Reloads the active scene at the start of the next frame.</summary>
    public void ReloadScene()
    {
        if (ActiveScene is not null)
        {
            pendingScene = ActiveScene;
        }
    }

    void ApplySceneLoad()
    {
        var name = pendingScene!;
        pendingScene = null;
        RaiseEach(SceneUnloading);
        rootScratch.Clear();
        rootScratch.AddRange(roots);
        foreach (var root in rootScratch)
        {
            if (!root.IsKeptAcrossLoads && !root.IsDestroyed)
            {
                DestroyObjectNow(root);
            }
        }

        rootScratch.Clear();
        ActiveScene = name;
        BeginBuild();
        try
        {
            scenes[name](this);
        }
        catch (Exception e)
        {
            // What was built before the throw runs; the loop and the quit-time saves go on.
            ReportException(e, null);
        }
        finally
        {
            EndBuild();
        }
    }

    /// <summary>Holds back creation hooks of objects made until the matching <see cref="EndBuild"/>.</summary>
    public void BeginBuild() => buildDepth++;

    /// <summary>Ends a build; at the outermost end, every object built gets its creation and enable hooks.</summary>
    public void EndBuild()
    {
        if (buildDepth == 0)
        {
            throw new InvalidOperationException("EndBuild without BeginBuild");
        }

        if (--buildDepth > 0)
        {
            return;
        }

        // Take this build's objects: builds that their hooks start (a pool making its stock in a
        // creation hook) collect into a fresh list and finish inside the hook, in their own order.
        var built = pendingBuild;
        pendingBuild = spareBuildLists.Count > 0 ? spareBuildLists.Pop() : [];
        try
        {
            for (var i = 0; i < built.Count; i++)
            {
                var obj = built[i];
                // An object under another built object is reached from that one, depth first.
                if (!obj.IsDestroyed && obj.ActiveInHierarchy && !HasAncestorIn(obj, built))
                {
                    ActivateTree(obj);
                }
            }
        }
        finally
        {
            for (var i = 0; i < built.Count; i++)
            {
                if (built[i].BuildList == built)
                {
                    built[i].BuildList = null;
                }
            }

            built.Clear();
            spareBuildLists.Push(built);
        }
    }

    static bool HasAncestorIn(SceneObject obj, List<SceneObject> built)
    {
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.BuildList == built)
            {
                return true;
            }
        }

        return false;
    }

    void AddToBuild(SceneObject obj)
    {
        if (obj.BuildList != pendingBuild)
        {
            obj.BuildList = pendingBuild;
            pendingBuild.Add(obj);
        }
    }

    public bool IsBuilding => buildDepth > 0;
}
