using System.Collections;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Initialises the start-up components on its own object one after another, each waiting for the
/// previous one to report completion, and keeps the share done for the loading bar. Its object
/// survives scene loads, so the sequence runs once per run of the game.
/// </summary>
public partial class StartupSequence : Behaviour
{
    readonly List<StartupComponent> components = [];
    int _progress;
    int _numberOfProcesses = 1;

    /// <summary>Share of the start-up components that have reported completion, 0 to 100.</summary>
    public float PercentComplete => _progress == 0 ? 0f : (float)_progress / _numberOfProcesses * 100f;

    /// <summary>True once every start-up component has reported completion.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>
    /// The game's start-up object, the manager with the save component, made once per run: a scene
    /// builder may call this on every load and gets the same manager back.
    /// </summary>
    public static StartupSequence EnsureStartup(Runtime runtime)
    {
        var existing = runtime.FindObjectOfType<StartupSequence>(includeInactive: true);
        if (existing is not null)
        {
            return existing;
        }

        runtime.BeginBuild();
        try
        {
            var holder = new SceneObject(runtime, "StartupComponents");
            holder.KeepAcrossLoads();
            var manager = holder.AddComponent<StartupSequence>();
            holder.AddComponent<SaveFile>();
            return manager;
        }
        finally
        {
            runtime.EndBuild();
        }
    }

    protected override void OnStart() => StartSequence(CR_InitializeComponents());

    IEnumerator CR_InitializeComponents()
    {
        SceneObject.KeepAcrossLoads();
        components.Clear();
        SceneObject.GetComponents(components);
        _numberOfProcesses = components.Count;
        ShowLoadingBar();

        for (var i = 0; i < components.Count; i++)
        {
            components[i].Initialize(CompletionFor(components[i]));
            while (i >= _progress)
            {
                yield return null;
            }
        }

        IsComplete = true;
        UpdateLoadingBar();
    }

    // One callback per component, so a component that reports twice cannot count for another.
    StartupDone CompletionFor(StartupComponent component)
    {
        var reported = false;
        return () =>
        {
            if (reported)
            {
                Log.Warning($"start-up component {component.GetType().Name} reported completion twice; the second report is ignored", this);
                return;
            }

            reported = true;
            _progress++;
            UpdateLoadingBar();
        };
    }
}
