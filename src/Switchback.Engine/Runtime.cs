using System.Collections.Concurrent;

namespace Switchback.Engine;

/// <summary>Settings a runtime is made with.</summary>
public sealed partial class RuntimeOptions
{
    /// <summary>Frame length used by <see cref="Runtime.Step"/>: the headless runner's virtual frame.</summary>
    public float VirtualFrameStep { get; init; } = 1f / 60f;

    /// <summary>Where the preferences live; null keeps them in memory only.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Rethrow exceptions from hooks and sequences instead of logging them (tests).</summary>
    public bool RethrowExceptions { get; init; }

    /// <summary>
    /// Run the work start hooks hand aside (<see cref="Runtime.HandAside"/>) on other cores; off, it
    /// runs in line. On by default where there is more than one core.
    /// </summary>
    public bool WorkAside { get; init; } = Environment.ProcessorCount > 1;

    /// <summary>
    /// Write the stored files on the process's writer thread (<see cref="StoredWrites"/>), so no frame
    /// waits for the disk; off (the default, as tests step frames), every write is made in line.
    /// The desktop game turns it on.
    /// </summary>
    public bool WriteAside { get; init; }
}

/// <summary>
/// The engine: the scene, the frame loop and everything a frame touches. <see cref="Tick"/> is the
/// one place that owns the order of a frame; tests, the headless runner and the window all drive it.
/// </summary>
public sealed partial class Runtime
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
    readonly bool workAside;
    readonly AsideWork aside = new();
    readonly List<string> storageProblems = [];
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
        workAside = options.WorkAside;
        DataFolder = options.DataFolder;
        Writes = new StoredWrites(options.WriteAside, e => ReportException(e, null));
        Preferences = options.DataFolder is null ? new Preferences() : new Preferences(options.DataFolder, ReportStorageProblem, Writes);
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

    /// <summary>How the stored files are written: in line, or aside on the writer thread.</summary>
    public StoredWrites Writes { get; }

    public PhysicsWorld Physics { get; }

    public IInputSource? InputSource { get; set; }

    public IRenderBackend Renderer { get; set; } = NullRenderBackend.Instance;

    /// <summary>The enabled render data: renderers, cameras, lights, effects, world texts.</summary>
    public RenderWorld Rendering { get; } = new();

    /// <summary>The UI canvases: layout and the routing of the pointer to buttons.</summary>
    public UISystem UI { get; } = new();

    public IAudioBackend Audio { get; set; } = new NullAudioBackend();

    /// <summary>The voices playing: music and the other sounds that go on until stopped.</summary>
    public AudioVoices Voices { get; } = new();

    public float VirtualFrameStep { get; }

    /// <summary>The scene loaded last, or null before any.</summary>
    public string? ActiveScene { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>The folder the game keeps its files in (preferences, saves); null keeps everything in memory.</summary>
    public string? DataFolder { get; }

    /// <summary>Raised once, inside the first <see cref="Quit"/>, so components can write what they keep.</summary>
    public event Action? Quitting;

    /// <summary>
    /// Raised at the start of a scene load, before any object of the old scene goes: what the scene
    /// still owes (coins of a gift being opened) is settled while everything it needs is alive.
    /// </summary>
    public event Action? SceneUnloading;

    /// <summary>
    /// One line for the player per stored file that was damaged, kept aside or could not be written,
    /// oldest first; the start screen shows them, since a launcher hides the log.
    /// </summary>
    public IReadOnlyList<string> StorageProblems => storageProblems;

    /// <summary>How many of <see cref="StorageProblems"/> the player has dismissed; scene loads keep it.</summary>
    public int StorageProblemsSeen { get; set; }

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

    /// <summary>
    /// Asks the loop to end after this frame; the first call raises <see cref="Quitting"/>, then
    /// writes the preferences, with whatever the handlers stored in them, and waits for every file
    /// still being written aside (at most <see cref="StoredWrites.QuitBound"/>), so an orderly end
    /// loses nothing.
    /// </summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        RaiseEach(Quitting);

        if (Preferences.IsDirty)
        {
            Preferences.Save();
        }

        FinishWrites();
    }

    /// <summary>
    /// Waits for the files written aside and tells their results here; what those store in turn (a
    /// daily best noted once its replay is on disk, a failed save marked unsaved) is saved once more.
    /// </summary>
    void FinishWrites()
    {
        if (!Writes.Aside)
        {
            return;
        }

        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(StoredWrites.QuitBound.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        for (var round = 0; round < 2; round++)
        {
            var left = TimeSpan.FromSeconds(Math.Max(0, deadline - System.Diagnostics.Stopwatch.GetTimestamp()) / (double)System.Diagnostics.Stopwatch.Frequency);
            if (!Writes.Finish(left))
            {
                Log.Warning($"{StoredWrites.Waiting} stored files were still being written after {StoredWrites.QuitBound.TotalSeconds:0.#} s; the run ends without them (each keeps its last whole version on disk)");
                return;
            }

            if (round > 0 || !Preferences.IsDirty)
            {
                return;
            }

            Preferences.Save();
        }
    }

    // Each handler on its own: one that throws is reported and the rest still run.
    void RaiseEach(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            Guard((Action)handler);
        }
    }

    /// <summary>Records a line for the player about a stored file; the same line twice is kept once.</summary>
    public void ReportStorageProblem(string line)
    {
        if (!storageProblems.Contains(line))
        {
            storageProblems.Add(line);
        }
    }

    /// <summary>Queues work for the main thread; safe from any thread, run at step 7 of a frame.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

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
}
