using System.Numerics;
using System.Reflection;
using Switchback.Engine;

namespace Switchback.Game.Tests;

/// <summary>Plays nothing; writes what it was asked into a journal the test reads: sounds as they are played, voices as they start and stop.</summary>
public sealed class JournalAudio(List<string> journal) : IAudioBackend
{
    readonly RecordingAudioBackend voices = new();

    public Func<string>? Context;

    public void PlaySound(SoundClip clip, float volume, float pitch) => journal.Add("sound " + clip.Name + Context?.Invoke());

    public void Update(AudioVoices playing)
    {
        var seen = voices.Journal.Count;
        voices.Update(playing);
        for (var i = seen; i < voices.Journal.Count; i++)
        {
            journal.Add(voices.Journal[i]);
        }
    }
}

/// <summary>
/// The game scene as the flow sees it: the components that outlive a reload (tools, score keeper,
/// ad service, sound manager) made once and kept, and a scene builder that makes a fresh
/// <see cref="GameManager"/> with its road look, effects, overlay and pool on every load.
/// </summary>
public sealed class GameScene
{
    public readonly List<string> Journal = [];
    public readonly List<(GameState New, GameState Old)> StateChanges = [];
    public readonly Texture Texture1 = Texture.Solid(Color.White, "road1");
    public readonly Texture Texture2 = Texture.Solid(Color.White, "road2");
    public readonly Texture Texture3 = Texture.Solid(Color.White, "road3");
    public readonly Material RoadMaterial = new(name: "Road");
    public readonly Material DieMaterial = new(name: "Die");
    public readonly List<Color> Colors = [Color.Red, Color.Green, Color.Blue];
    public readonly SoundClip Music = new("background");
    public readonly SoundClip GameOverClip = new("gameOver");
    public readonly Color DieColor = new(0.2f, 0.4f, 0.6f);

    public GameScene(FlowWorld world, Action<GameManager>? setUp = null)
    {
        World = world;
        Audio = new JournalAudio(Journal);
        world.Runtime.Audio = Audio;
        GameManager.GameStateChanged += (n, o) => StateChanges.Add((n, o));

        Tools = Kept<DelayedCalls>("DelayedCalls");
        Score = world.Add<ScoreManager>("ScoreManager");
        // No interstitial ever fills, so game time never stops for one.
        AdNetwork.Shared = new AdNetwork(new AdNetworkSettings { LoadLatency = 0f, Fill = 0f });
        Ads = world.Add<AdService>("AdService", a =>
        {
            a.androidAppId = "app-test";
            a.androidInterstitialUnitId = "unit-interstitial";
            a.androidRewardedUnitId = "unit-rewarded";
            a.androidBannerUnitId = "unit-banner";
        });
        Sound = Kept<SoundManager>("SoundManager", s =>
        {
            s.background = Music;
            s.gameOver = GameOverClip;
        });
        var vehicle = new ObjectTemplate("Vehicle", o => o.AddComponent<Character>().dieColor = DieColor);
        Roster = Kept<CharacterManager>("CharacterManager", r => r.characters.Add(vehicle));

        world.LoadScene(_ =>
        {
            var dark = new SceneObject("Dark").AddComponent<UIImage>();
            var die = new SceneObject("DieEffect").AddComponent<ParticleEffect>();
            var fall = new SceneObject("FallEffect").AddComponent<ParticleEffect>();
            var manager = new SceneObject("GameManager").AddComponent<GameManager>();
            manager.darkImg = dark;
            manager.dieEffect = die;
            manager.fallEffectPar = fall;
            manager.dieMaterial = DieMaterial;
            manager.roadMaterial = RoadMaterial;
            manager.roadTexture1 = Texture1;
            manager.roadTexture2 = Texture2;
            manager.roadTexture3 = Texture3;
            manager.roadColorList = [.. Colors];
            manager.obstacleRandomDistance = new Vector2(10f, 20f);
            setUp?.Invoke(manager);
        });
    }

    public FlowWorld World { get; }

    public JournalAudio Audio { get; }

    public DelayedCalls Tools { get; }

    public ScoreManager Score { get; }

    public AdService Ads { get; }

    public SoundManager Sound { get; }

    public CharacterManager Roster { get; }

    public GameManager Manager => GameManager.Instance!;

    /// <summary>Loads the scene and runs its first frame: the manager has started and is in <c>Prepare</c>.</summary>
    public GameScene Started()
    {
        World.Step();
        return this;
    }

    /// <summary>Puts a vehicle of the roster at <paramref name="position"/>, as the spawning would.</summary>
    public PlayerController PlaceVehicle(Vector3 position)
    {
        // Switched off: only its place matters here, not its driving.
        var vehicle = World.Add<PlayerController>("Vehicle", p => p.Enabled = false);
        vehicle.Transform.Position = position;
        Manager.playerController = vehicle;
        return vehicle;
    }

    public int BannersRequested() => FlowWorld.Messages().Count(m => m == "All_Ads -> Show_Banner : Banner has been requisted");

    T Kept<T>(string name, Action<T>? setUp = null) where T : Component, new()
    {
        var c = World.Add(name, setUp);
        c.SceneObject.KeepAcrossLoads();
        return c;
    }

    /// <summary>The handlers a class-wide event of <typeparamref name="TOwner"/> holds now.</summary>
    public static Delegate[] Handlers<TOwner>(string eventName)
    {
        var field = typeof(TOwner).GetField(eventName, BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"{typeof(TOwner).Name}.{eventName} is not a field-like event");
        return (field.GetValue(null) as Delegate)?.GetInvocationList() ?? [];
    }

    /// <summary>Raises a class-wide event of another component, as its owner would.</summary>
    public static void Raise<TOwner>(string eventName, params object?[] args)
    {
        var field = typeof(TOwner).GetField(eventName, BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"{typeof(TOwner).Name}.{eventName} is not a field-like event");
        (field.GetValue(null) as Delegate)?.DynamicInvoke(args);
    }
}
