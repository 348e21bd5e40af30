using System.Numerics;
using System.Runtime.CompilerServices;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The game scene: the services that outlive reloads (made once per run), the kit, the light and
/// cameras, the screens, the road manager and the <see cref="GameManager"/> with every designer value.
/// </summary>
public static class GameScene
{
    static readonly ConditionalWeakTable<Runtime, SceneKit> Kits = new();

    /// <summary>Registers the game scene and returns its name, the scene to load first.</summary>
    public static string Register(Runtime runtime)
    {
        runtime.AddScene(SceneData.SceneName, Build);
        return SceneData.SceneName;
    }

    /// <summary>The templates and materials of a runtime's game scene; made once, so reloads reuse them.</summary>
    public static SceneKit KitOf(Runtime runtime) => Kits.GetValue(runtime, static _ => new SceneKit());

    public static void Build(Runtime runtime)
    {
        // Every load begins a game (a restart's, a continue's, the daily road's, or the one the
        // start screen will begin): its road is laid out from a seed of its own.
        GameSeed.Begin(GameStart.SceneLoad);
        DailyRoad.BeginScene();
        var kit = KitOf(runtime);
        StartupSequence.EnsureStartup(runtime);
        BuildServices(runtime);
        BuildKit(runtime, kit);
        BuildWorld(runtime);
        var camera = BuildCamera(runtime);
        var ui = SceneUI.Build(runtime);

        // The road manager must exist before the game manager builds the pool: each new piece asks it
        // whether the road has turned toward -z yet.
        new SceneObject(runtime, "RoadManager").AddComponent<RoadManager>();
        BuildGameManager(runtime, kit, ui, camera);
    }

    /// <summary>Score keeper, delayed-call tools, ad service and sound: made on the first load, kept after.</summary>
    static void BuildServices(Runtime runtime)
    {
        if (!LivesIn(ScoreManager.Instance, runtime))
        {
            new SceneObject(runtime, "ScoreManager").AddComponent<ScoreManager>();
        }

        if (!LivesIn(DelayedCalls.Instance, runtime))
        {
            new SceneObject(runtime, "DelayedCalls").AddComponent<DelayedCalls>();
        }

        if (!LivesIn(AdService.Instance, runtime))
        {
            var ads = new SceneObject(runtime, "AdService");
            var service = ads.AddComponent<AdService>();
            service.androidAppId = SceneData.AdAppId;
            service.androidInterstitialUnitId = SceneData.AdInterstitialId;
            service.androidRewardedUnitId = SceneData.AdRewardedId;
            service.androidBannerUnitId = SceneData.AdBannerId;
            service.iosAppId = SceneData.AdAppId;
            service.iosInterstitialUnitId = SceneData.AdInterstitialId;
            service.iosRewardedUnitId = SceneData.AdRewardedId;
            service.iosBannerUnitId = SceneData.AdBannerId;
            ads.AddComponent<AdScreen>().Network = AdNetwork.Shared;
        }

        if (!LivesIn(SoundManager.Instance, runtime))
        {
            var holder = new SceneObject(runtime, "SoundManager");
            var sound = holder.AddComponent<SoundManager>();
            sound.background = new SoundClip("music", 8f);
            sound.menuMusic = new SoundClip("menu music", 9.6f);
            sound.score = new SoundClip("score", 0.12f);
            sound.coin = new SoundClip("coin", 0.23f);
            sound.gameOver = new SoundClip("game over", 0.9f);
            sound.button = new SoundClip("button", 0.04f);
            sound.perfect = new SoundClip("perfect", 0.45f);
            sound.roadChange = new SoundClip("road change", 1f);
            sound.land = new SoundClip("land", 0.3f);
            sound.crash = new SoundClip("crash", 0.7f);
            sound.fallEnd = new SoundClip("fall", 0.8f);
            sound.nearMiss = new SoundClip("near miss", 0.4f);
            sound.hum = new SoundClip("hum", 1f);
            sound.wind = new SoundClip("wind", 2f);
            sound.crossfadeSeconds = SceneData.MusicCrossfadeSeconds;
            sound.fadeOutSeconds = SceneData.MusicFadeOutSeconds;
            sound.duckedLevel = SceneData.MusicDuckedLevel;
            sound.coinRunGap = SceneData.CoinRunGap;
            sound.coinRunPitches = SceneData.CoinRunPitches;
            holder.AddComponent<ScoreSounds>();
        }

    }

    static void BuildKit(Runtime runtime, SceneKit kit)
    {
        var holder = new SceneObject(runtime, "Kit");
        holder.AddComponent<CoinManager>();
        holder.AddComponent<CharacterManager>().characters = [.. kit.Roster.Templates];
        holder.AddComponent<DailyRewardController>();
        holder.AddComponent<FeaturesManager>().enablePremiumFeatures = false;
        holder.AddComponent<StoreOpener>();
        holder.AddComponent<SixDayCountdown>();
    }

    static void BuildWorld(Runtime runtime)
    {
        runtime.Rendering.Ambient = SceneData.Ambient;
        runtime.Rendering.Fog = true;
        runtime.Rendering.FogStart = 30f;
        runtime.Rendering.FogEnd = 120f;
        runtime.Rendering.FogColor = null;

        var sun = new SceneObject(runtime, "Directional Light");
        sun.Transform.Rotation = MathX.Euler(SceneData.SunEuler);
        var light = sun.AddComponent<Light>();
        light.Color = SceneData.SunColor;
        light.Intensity = 1.05f;
    }

    static Camera BuildCamera(Runtime runtime)
    {
        var main = new SceneObject(runtime, "Main Camera");
        main.Transform.Position = SceneData.CameraStartPosition;
        main.Transform.Rotation = MathX.LookRotation(SceneData.StartPlayerPosition + new Vector3(6f, 0f, 0f) - SceneData.CameraStartPosition);
        var camera = main.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Background = SceneData.Sky;
        camera.SkyTop = SceneData.SkyTop;
        camera.SkyBottomElevation = SceneData.SkyBottomElevation;
        camera.SkyTopElevation = SceneData.SkyTopElevation;
        camera.FarClip = 400f;
        var chase = main.AddComponent<ChaseCamera>();
        chase.distance = SceneData.CameraDistance;
        chase.cameraHeightOffset = SceneData.CameraStartHeightOffset;
        chase.targetHeightOffset = SceneData.CameraTargetHeightOffset;
        chase.rotationOffset = SceneData.CameraRotationOffset;
        return camera;
    }

    static void BuildGameManager(Runtime runtime, SceneKit kit, SceneUI ui, Camera camera)
    {
        var holder = new SceneObject(runtime, "GameManager");
        var game = holder.AddComponent<GameManager>();
        game.targetFrameRate = SceneData.TargetFrameRate;
        game.roadPosBegin = SceneData.RoadPosBegin;
        game.roadMaterial = kit.Looks.Road;
        game.roadTexture1 = SceneTextures.Asphalt;
        game.roadTexture2 = SceneTextures.Cobbles;
        game.roadTexture3 = SceneTextures.Chevrons;
        game.roadColorList = [.. SceneData.RoadColorList];
        game._playerSpeedMove = SceneData.PlayerSpeedMove;
        game._playerSpeedRotate = SceneData.PlayerSpeedRotate;
        game.timeDieAfterOutRoad = SceneData.TimeDieAfterOutRoad;
        game.obstacleRandomDistance = SceneData.ObstacleRandomDistance;
        game.scoreDistance = SceneData.ScoreDistance;
        game.coinRandomDistance = SceneData.CoinRandomDistance;
        game.coinRandomCount = SceneData.CoinRandomCount;
        game.coinSpace = SceneData.CoinSpace;
        game.roadSize = SceneData.RoadSize;
        game.roadCountMax = SceneData.RoadCountMax;
        game.obstacleNameList = GameTemplates.ObstacleNames;
        game.startPlayerPosition = SceneData.StartPlayerPosition;

        var t = kit.Templates;
        List<ObjectData> pool =
        [
            new(t.RoadPiece, SceneData.RoadStock),
            new(t.ScoreGate, SceneData.ScoreStock),
            new(t.Coin, SceneData.CoinStock),
        ];
        pool.AddRange(t.ObstacleTemplates.Select(o => new ObjectData(o, SceneData.ObstacleStock)));
        game.objectDataList = pool;

        game.darkImg = ui.DarkOverlay;
        game.dieMaterial = kit.Looks.Die;
        game.dieEffect = BuildDieEffect(runtime, kit.Looks.Die);
        game.fallEffectPar = BuildFallEffect(camera);
    }

    /// <summary>A burst of sparks and tumbling shards in the dying vehicle's colour.</summary>
    static ParticleEffect BuildDieEffect(Runtime runtime, Material tint)
    {
        var root = new SceneObject(runtime, "Die Effect");
        var burst = root.AddComponent<ParticleEffect>();
        burst.Loop = false;
        burst.Duration = 0.15f;
        burst.Burst = 60;
        burst.EmissionRate = 0f;
        burst.Lifetime = 0.9f;
        burst.Speed = 6f;
        burst.Spread = 180f;
        burst.GravityScale = 0.6f;
        burst.StartSize = 0.35f;
        burst.EndSize = 0.05f;
        burst.Additive = true;
        root.AddComponent<DieEffectTint>().material = tint;
        for (var i = 0; i < 6; i++)
        {
            var shard = GameTemplates.Child(root, "Shard " + i, SceneShapes.Shard, tint);
            var a = i * MathF.PI / 3f;
            shard.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.5f, 0.3f + 0.1f * i, MathF.Sin(a) * 0.5f);
            shard.Transform.LocalScale = new Vector3(0.35f, 0.5f, 0.35f);
            shard.AddComponent<Tumble>();
        }

        return burst;
    }

    /// <summary>Wind streaks rushing up past the camera while the vehicle falls.</summary>
    static ParticleEffect BuildFallEffect(Camera camera) =>
        SceneEffects.Stream(
            camera.SceneObject, "Fall Effect", new Vector3(0f, -2f, 6f), Vector3.UnitY, spread: 12f, speed: 14f, rate: 45f,
            lifetime: 0.5f, startSize: 0.08f, endSize: 0.02f, new Color(1f, 1f, 1f, 0.8f), new Color(0.8f, 0.9f, 1f, 0f));

    /// <summary>
    /// True when the service already lives in this runtime. One left behind by an older runtime (the
    /// tests and the acceptance runs make many) is dropped, so this runtime gets its own.
    /// </summary>
    static bool LivesIn(Component? component, Runtime runtime)
    {
        if (!component.IsAlive())
        {
            return false;
        }

        if (component.Runtime == runtime)
        {
            return true;
        }

        SceneObject.DestroyNow(component.SceneObject);
        return false;
    }
}

/// <summary>The templates and materials one runtime's game scene is built from.</summary>
public sealed class SceneKit
{
    public SceneKit()
    {
        Looks = new SceneLooks();
        Templates = new GameTemplates(Looks);
        Roster = new VehicleRoster(Looks);
    }

    public SceneLooks Looks { get; }

    public GameTemplates Templates { get; }

    public VehicleRoster Roster { get; }
}

/// <summary>Gives the death burst the colour the game flow put on the death material.</summary>
public sealed class DieEffectTint : Behaviour
{
    public Material? material;

    protected override void OnEnable()
    {
        if (material is not null && GetComponent<ParticleEffect>() is { } burst)
        {
            burst.StartColor = material.Color;
            burst.EndColor = material.Color.WithAlpha(0f);
            burst.Play();
        }
    }
}
