using System.Collections.Concurrent;

namespace Switchback.Engine;

/// <summary>Settings a runtime is made with.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Frame length used by <see cref="Runtime.Step"/>: the headless runner's virtual frame.</summary>
    public float VirtualFrameStep { get; init; } = 1f / 60f;

    /// <summary>Where the preferences live; null keeps them in memory only.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Rethrow exceptions from hooks and sequences instead of logging them (tests).</summary>
    public bool RethrowExceptions { get; init; }
}

/// <summary>
/// The engine: the scene, the frame loop and everything a frame touches. <see cref="Tick"/> is the
/// one place that owns the order of a frame; tests, the headless runner and the window all drive it.
/// </summary>
public sealed class Runtime
{
    // Pooled objects pass through the root on their way out of the pool; room up front keeps a new
    // high of objects at the root from growing the list mid-game.
    readonly List<SceneObject> roots = new(1024);
    readonly BehaviourList behaviours = new();
    readonly List<Behaviour> startQueue = new(256);
    readonly List<SceneObject> destroyQueue = [];
    readonly List<Component> componentDestroyQueue = [];
    readonly Stack<List<SceneObject>> spareBuildLists = new();
    List<SceneObject> pendingBuild = [];
    readonly Dictionary<string, Action<Runtime>> scenes = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Action> mainThreadQueue = new();
    readonly List<SceneObject> rootScratch = [];
    readonly bool rethrow;
    string? pendingScene;
    SceneObject? templateHolder;
    int buildDepth;
    double physicsAccumulator;

    [ThreadStatic]
    static Runtime? current;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        VirtualFrameStep = options.VirtualFrameStep;
        rethrow = options.RethrowExceptions;
        DataFolder = options.DataFolder;
        Preferences = options.DataFolder is null ? new Preferences() : new Preferences(options.DataFolder);
        Scheduler = new Scheduler(this);
        Physics = new PhysicsWorld(this);
        MainThread = Environment.CurrentManagedThreadId;
        current = this;
    }

    /// <summary>The runtime last made or ticked on this thread; what new objects join.</summary>
    public static Runtime? Current => current;

    public Clock Clock { get; } = new();

    public InputState Input { get; } = new();

    public Preferences Preferences { get; }

    public PhysicsWorld Physics { get; }

    public IInputSource? InputSource { get; set; }

    public IRenderBackend Renderer { get; set; } = NullRenderBackend.Instance;

    /// <summary>The enabled render data: renderers, cameras, lights, effects, world texts.</summary>
    public RenderWorld Rendering { get; } = new();

    /// <summary>The UI canvases: layout and the routing of the pointer to buttons.</summary>
    public UISystem UI { get; } = new();

    public IAudioBackend Audio { get; set; } = new NullAudioBackend();

    public float VirtualFrameStep { get; }

    /// <summary>The scene loaded last, or null before any.</summary>
    public string? ActiveScene { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>The folder the game keeps its files in (preferences, saves); null keeps everything in memory.</summary>
    public string? DataFolder { get; }

    /// <summary>Raised once, inside the first <see cref="Quit"/>, so components can write what they keep.</summary>
    public event Action? Quitting;

    public int MainThread { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal Scheduler Scheduler { get; }

    /// <summary>An inactive kept root that parks template prototypes.</summary>
    internal SceneObject TemplateHolder
    {
        get
        {
            if (templateHolder is null || templateHolder.IsDestroyed)
            {
                templateHolder = new SceneObject(this, "Templates");
                templateHolder.SetActive(false);
                templateHolder.KeepAcrossLoads();
            }

            return templateHolder;
        }
    }

    /// <summary>Number of running sequences and pending delayed calls.</summary>
    public int RunningSequences => Scheduler.RunningCount;

    /// <summary>Scene objects made in this runtime so far; a steady frame makes none.</summary>
    public long ObjectsCreated { get; private set; }

    /// <summary>Registers a scene: a named builder run on every load of it.</summary>
    public void AddScene(string name, Action<Runtime> build) => scenes[name] = build;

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

    /// <summary>
    /// Asks the loop to end after this frame; the first call raises <see cref="Quitting"/>, then
    /// writes the preferences, with whatever the handlers stored in them.
    /// </summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        if (Quitting is { } quitting)
        {
            foreach (var handler in quitting.GetInvocationList())
            {
                Guard((Action)handler);
            }
        }

        if (Preferences.IsDirty)
        {
            Preferences.Save();
        }
    }

    /// <summary>Queues work for the main thread; safe from any thread, run at step 7 of a frame.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>One frame of <see cref="VirtualFrameStep"/> seconds.</summary>
    public void Step() => Tick(VirtualFrameStep);

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="VirtualFrameStep"/> seconds.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Tick(VirtualFrameStep);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (virtual) time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / VirtualFrameStep - 1e-4f));

    /// <summary>
    /// One frame, in order:
    /// 1. apply a pending scene load;
    /// 2. advance the clock;
    /// 3. sample input, and route the pointer to UI buttons;
    /// 4. OnStart for behaviours that have not started, in creation order;
    /// 5. physics ticks while a fixed step is due: OnPhysics, the physics step with its contacts,
    ///    then sequences waiting for a physics step;
    /// 6. OnFrame;
    /// 7. next-frame, game-time, real-time and condition waits, due delayed calls, the main-thread queue;
    /// 8. render;
    /// 9. end-of-frame waits;
    /// 10. destroy what was marked for destruction.
    /// </summary>
    public void Tick(float unscaledDelta)
    {
        current = this;

        if (pendingScene is not null)
        {
            ApplySceneLoad();
        }

        Clock.BeginFrame(unscaledDelta);

        Input.Advance(InputSource);
        UI.Route(this);

        RunStarts();

        physicsAccumulator += Clock.FrameDelta;
        var step = Clock.FixedStep;
        while (physicsAccumulator >= step - 1e-7)
        {
            physicsAccumulator -= step;
            Clock.InPhysicsTick = true;
            Clock.AdvancePhysics();
            RunHook(HookMask.Physics);
            Physics.Step(step);
            Scheduler.ResumePhysicsWaits();
            Clock.InPhysicsTick = false;
        }

        RunHook(HookMask.Frame);

        Scheduler.ResumeFrameWaits();

        // Only what was queued before the drain began: work that posts more runs next frame.
        for (var n = mainThreadQueue.Count; n > 0 && mainThreadQueue.TryDequeue(out var action); n--)
        {
            Guard(action);
        }

        Renderer.Render(this);
        Audio.Update();

        Scheduler.ResumeEndOfFrame();

        FlushDestroyed();
    }

    void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        if (startQueue.Count > 1)
        {
            startQueue.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        }

        // Behaviours enabled by a start join the end of this pass.
        for (var i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.HasStarted || b.State != LifeState.Enabled)
            {
                continue;
            }

            b.HasStarted = true;
            if ((b.Hooks & HookMask.Start) != 0)
            {
                try
                {
                    b.OnStart();
                }
                catch (Exception e)
                {
                    ReportException(e, b);
                }
            }
        }

        startQueue.Clear();
    }

    void RunHook(HookMask hook)
    {
        behaviours.Prepare();
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.Listed || !b.HasStarted || (b.Hooks & hook) == 0)
            {
                continue;
            }

            try
            {
                if (hook == HookMask.Frame)
                {
                    b.OnFrame();
                }
                else
                {
                    b.OnPhysics();
                }
            }
            catch (Exception e)
            {
                ReportException(e, b);
            }
        }
    }

    /// <summary>Runs <c>OnBeforeRender</c> on the behaviours of an object a camera is about to draw.</summary>
    public void NotifyBeforeRender(SceneObject obj, Camera camera)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { State: LifeState.Enabled } b && (b.Hooks & HookMask.BeforeRender) != 0)
            {
                try
                {
                    b.OnBeforeRender(camera);
                }
                catch (Exception e)
                {
                    ReportException(e, b);
                }
            }
        }
    }

    internal void ReportException(Exception e, object? context)
    {
        if (rethrow)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        }

        Log.Error($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}", context);
    }

    void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportException(e, null);
        }
    }

    // ---- Scenes -------------------------------------------------------------------------------

    void ApplySceneLoad()
    {
        var name = pendingScene!;
        pendingScene = null;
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

    // ---- Registry -----------------------------------------------------------------------------

    internal void Register(SceneObject obj)
    {
        ObjectsCreated++;
        roots.Add(obj);
        if (buildDepth > 0)
        {
            AddToBuild(obj);
        }
    }

    internal void OnParentChanged(SceneObject obj, bool isRoot)
    {
        if (isRoot)
        {
            if (!roots.Contains(obj))
            {
                roots.Add(obj);
            }
        }
        else
        {
            roots.Remove(obj);
            obj.ForgetKeepAcrossLoads();
        }
    }

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    /// <summary>The first active object with this exact name, searched depth first from the roots.</summary>
    public SceneObject? Find(string name) => FindActive(name, byTag: false);

    /// <summary>The first active object with this exact tag, searched depth first from the roots.</summary>
    public SceneObject? FindWithTag(string tag) => FindActive(tag, byTag: true);

    SceneObject? FindActive(string key, bool byTag)
    {
        foreach (var root in roots)
        {
            var found = FindIn(root, key, byTag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of this type on an active object, or any object when asked.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            if (root == templateHolder)
            {
                continue; // template prototypes are not in the scene
            }

            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Clears <paramref name="into"/> and fills it with the matches, so a caller that keeps its list allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var root in roots)
        {
            if (root == templateHolder)
            {
                continue; // template prototypes are not in the scene
            }

            root.GetComponentsInChildren(into, includeInactive);
        }
    }

    static SceneObject? FindIn(SceneObject obj, string key, bool byTag)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if ((byTag ? obj.Tag : obj.Name) == key)
        {
            return obj;
        }

        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindIn(child.SceneObject, key, byTag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // ---- Lifecycle ----------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (buildDepth > 0 || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        c.State = LifeState.Disabled;
        Guard(c, static c => c.OnCreate());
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
        if (obj.IsDestroyed)
        {
            return;
        }

        if (obj.ActiveInHierarchy)
        {
            DeactivateTree(obj);
        }

        TearDown(obj);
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

        var created = c.State != LifeState.Attached;
        c.State = LifeState.Destroyed;
        if (created)
        {
            Guard(c, static c => c.OnDestroy());
        }
    }
}
