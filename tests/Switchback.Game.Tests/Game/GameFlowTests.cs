/*
 * Tests how GameManager moves between Prepare, PrePlaying, Playing and GameOver, and what comes
 * with each move: banners, music, the die and fall effects, the dark overlay, the game counters
 * and restarts. Each test builds a GameScene in a fresh FlowWorld, and Started() runs the frame
 * that loads the scene and starts the manager. The test then calls the manager, or raises another
 * component's event by reflection, and steps the clock. scene.Manager reads GameManager.Instance
 * on each use, so after a reload it is the new manager; a test that needs the old one keeps it in
 * a local.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests;

public sealed class GameFlowTests : IDisposable
{
    readonly FlowWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(GameState.Prepare, 0)]
    [InlineData(GameState.GameOver, 1)]
    [InlineData(GameState.Playing, 1)]
    public void Start_EntersPrepare_RaisingOnlyARealChange(GameState initial, int events)
    {
        // The callback writes the field behind the property, so no event is raised before Start.
        // Beginning in GameOver, Start then gives the single change (Prepare, GameOver); beginning
        // in Prepare it has nothing to change and raises none.
        var scene = new GameScene(world, m => m._gameState = initial).Started();

        Assert.Equal(GameState.Prepare, scene.Manager.GameState);
        Assert.Equal(events, scene.StateChanges.Count);
        if (events == 1)
        {
            Assert.Equal((GameState.Prepare, initial), scene.StateChanges[0]);
        }
    }

    [Fact]
    public void WritingTheCurrentState_RaisesNothing()
    {
        var scene = new GameScene(world).Started();
        scene.Manager.GameState = GameState.Prepare;
        scene.Manager.GameState = GameState.Playing;
        scene.Manager.GameState = GameState.Playing;

        // Pairs are (new, old). Three writes leave one entry, because the first and the last
        // repeat the state already held.
        Assert.Equal([(GameState.Playing, GameState.Prepare)], scene.StateChanges);
    }

    [Fact]
    public void Start_AsksForABannerAndTheFrameRate_AndSetsTheRoadLook()
    {
        var scene = new GameScene(world, m =>
        {
            m.targetFrameRate = -1;
            // A designer's shaders give way to the engine's.
            m.roadShader1 = Shader.Find("Designer/One");
            m.roadShader2 = Shader.Find("Designer/Two");
        }).Started();

        // The request is counted from the log, while Ads.Banners holds the banners that exist now;
        // the two are checked apart because a banner can be requested and later removed.
        Assert.Equal(1, scene.BannersRequested());
        Assert.Single(scene.Ads.Banners);
        Assert.Equal(-1, world.Clock.TargetFrameRate);
        Assert.Same(scene.Texture1, scene.RoadMaterial.MainTexture);
        Assert.Same(Shader.Find("Mobile/Bumped Diffuse"), scene.RoadMaterial.Shader);
        Assert.Same(Shader.Find("Mobile/Bumped Diffuse"), scene.Manager.roadShader1);
        Assert.Same(Shader.Find("Standard"), scene.Manager.roadShader2);
        // The road colour may be any entry of the list, so the test checks membership and not one
        // fixed colour.
        Assert.Contains(scene.RoadMaterial.Color, scene.Colors);
        Assert.Equal(0f, scene.Manager.darkImg!.Color.A);
        Assert.False(scene.Manager.dieEffect!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LeadIn_HoldsPrePlayingForThreeSeconds_ThenPlaysAtTheEndOfThatFrame()
    {
        var scene = new GameScene(world).Started();
        var seenInFrame = new Dictionary<long, GameState>();
        // Two observers record the state of each frame by frame number: the probe during the
        // frame's ticks, the renderer when it is drawn. Together they show where in the frame the
        // change to Playing falls.
        world.Add<FrameProbe>("Probe").Seen = seenInFrame;
        var drawnInFrame = new Dictionary<long, GameState>();
        world.Runtime.Renderer = new StateRenderer(drawnInFrame);
        world.Step();
        long playingFrame = -1;
        // Keeps the number of the frame in which Playing is entered, the key for looking up both
        // records below.
        GameManager.GameStateChanged += (n, _) => { if (n == GameState.Playing) playingFrame = world.Clock.FrameCount; };

        scene.Manager.PreGameStarting();
        var startedAt = world.Clock.GameTime;
        Assert.Equal(GameState.PrePlaying, scene.Manager.GameState);

        world.Runtime.StepUntil(() => scene.Manager.GameState != GameState.PrePlaying, 600, "the lead-in never turned into play");

        // The change lands on a frame boundary, so it may come up to one frame of 1/60 s late; the
        // small allowance below 3 s is for rounding.
        Assert.InRange(world.Clock.GameTime - startedAt, 3.0 - 1e-4, 3.0 + 1.0 / 60);
        // The frame's own ticks still saw the lead-in: the change came at its end.
        Assert.Equal(GameState.PrePlaying, seenInFrame[playingFrame]);
        Assert.Equal(GameState.PrePlaying, drawnInFrame[playingFrame]);
        Assert.Equal(
            [(GameState.PrePlaying, GameState.Prepare), (GameState.Playing, GameState.PrePlaying)],
            scene.StateChanges);
        // Start had put one banner up; none may be left once play has begun.
        Assert.Empty(scene.Ads.Banners);
        // The play music came in with the lead-in, and play keeps it.
        Assert.Equal(["start background"], scene.Journal);
        Assert.Same(scene.Music, scene.Sound.CurrentMusic);
    }

    [Fact]
    public void LeadIn_StandsStillWhileTheTimeScaleIsZero()
    {
        var scene = new GameScene(world).Started();
        scene.Manager.PreGameStarting();
        world.StepSeconds(1f);
        world.Clock.TimeScale = 0f;
        world.StepSeconds(10f);
        Assert.Equal(GameState.PrePlaying, scene.Manager.GameState);

        world.Clock.TimeScale = 1f;
        // Only scaled time counts: 1 + 0 + 1.9 = 2.9 s is still short of the 3 s lead-in, and the
        // next 0.15 s brings it to 3.05.
        world.StepSeconds(1.9f);
        Assert.Equal(GameState.PrePlaying, scene.Manager.GameState);
        world.StepSeconds(0.15f);
        Assert.Equal(GameState.Playing, scene.Manager.GameState);
    }

    [Fact]
    public void GameOverDuringTheLeadIn_DoesNotCancelIt()
    {
        var scene = new GameScene(world).Started();
        scene.Manager.PreGameStarting();
        world.StepSeconds(1f);
        scene.Manager.GameOver();
        Assert.Equal(GameState.GameOver, scene.Manager.GameState);

        // 1 + 2.05 = 3.05 s since the lead-in began, so its delayed change has come due and
        // replaces GameOver with Playing.
        world.StepSeconds(2.05f);

        Assert.Equal(GameState.Playing, scene.Manager.GameState);
    }

    [Fact]
    public void LeadIn_DoesNothingOnceItsSceneIsGone()
    {
        var scene = new GameScene(world).Started();
        var first = scene.Manager;
        first.PreGameStarting();
        world.Runtime.ReloadScene();
        // Longer than the 3 s lead-in, so a call left over from the first scene would have fired
        // by now and moved the new manager out of Prepare.
        world.StepSeconds(4f);

        Assert.NotSame(first, GameManager.Instance);
        Assert.Equal(GameState.Prepare, scene.Manager.GameState);
    }

    [Fact]
    public void StartGame_PlaysAtTheEndOfTheFrame()
    {
        var scene = new GameScene(world).Started();
        // The change is put off to the end of the frame, so the state reads Prepare until the next
        // Step.
        scene.Manager.StartGame();
        Assert.Equal(GameState.Prepare, scene.Manager.GameState);

        world.Step();

        Assert.Equal([(GameState.Playing, GameState.Prepare)], scene.StateChanges);
    }

    [Fact]
    public void GameOver_RunsItsStepsInOrder()
    {
        var scene = new GameScene(world).Started();
        scene.Manager.StartGame();
        world.Step();
        var vehicle = scene.PlaceVehicle(new Vector3(5f, 1f, 7f));
        var effect = scene.Manager.dieEffect!;
        // Describes the music and the die effect at the moment of the call. Each journal line that
        // carries it shows which steps of GameOver had already run when that line was written.
        string Effect() => $" music={scene.Sound.CurrentMusic?.Name ?? "stopped"} effect={(effect.SceneObject.ActiveSelf ? "on" : "off")} at={effect.Transform.Position} tint={(scene.DieMaterial.Color == scene.DieColor ? "die" : "other")}";
        scene.Audio.Context = Effect;
        Log.Logged += OnLog;
        GameManager.GameStateChanged += OnState;
        // Drops what the start of play wrote, so the journal holds only the steps of GameOver.
        scene.Journal.Clear();
        try
        {
            scene.Manager.GameOver();
        }
        finally
        {
            // Both events are static and outlive this test's world, so the handlers are taken off
            // even when GameOver throws.
            Log.Logged -= OnLog;
            GameManager.GameStateChanged -= OnState;
        }

        var at = new Vector3(5f, 1f, 7f);
        // Read from the top: the music is already stopped when the banner is requested, but the
        // effect is still off at the origin. By the time the sound plays, the effect has been
        // moved to the vehicle, tinted and switched on. The state event comes last and still sees
        // a count of 0, which is 1 once GameOver returns.
        Assert.Equal(
            [
                "banner" + $" music=stopped effect=off at={Vector3.Zero} tint=other",
                "sound gameOver" + $" music=stopped effect=on at={at} tint=die",
                "state GameOver count=0",
            ],
            scene.Journal);
        Assert.Equal(1, GameManager.GameCount);
        Assert.False(vehicle.IsDestroyed);

        void OnLog(LogEntry e)
        {
            // The ad service is observed through its log text, so this prefix must match the
            // message it writes.
            if (e.Text.StartsWith("All_Ads -> Show_Banner", StringComparison.Ordinal))
            {
                scene.Journal.Add("banner" + Effect());
            }
        }

        void OnState(GameState n, GameState o) => scene.Journal.Add($"state {n} count={GameManager.GameCount}");
    }

    [Fact]
    public void PlayTime_CountsEachGameOver_ThreeTenthsOfASecondLater_AlsoAcrossARestart()
    {
        var scene = new GameScene(world).Started();
        scene.Manager.GameOver();
        // 0.25 s falls short of the 0.3 s delay, so nothing is stored yet; another 0.1 s makes
        // 0.35 and the count is written.
        world.StepSeconds(0.25f);
        Assert.False(world.Preferences.HasKey("PlayTime"));
        world.StepSeconds(0.1f);
        Assert.Equal(1, world.Preferences.GetInt("PlayTime"));

        scene.Manager.GameOver();
        // The restart replaces the scene while the second count is still waiting. It must be
        // stored all the same, giving 2.
        scene.Manager.RestartGame(0f);
        world.StepSeconds(0.4f);

        Assert.Equal(2, world.Preferences.GetInt("PlayTime"));
        Assert.Equal(2, GameManager.GameCount);
    }

    [Fact]
    public void AfterAReload_OnlyTheNewManagerHearsTheVehicle_SoADeathCountsOnce()
    {
        var scene = new GameScene(world).Started();
        var old = scene.Manager;
        world.Runtime.ReloadScene();
        world.Step();
        Assert.NotSame(old, scene.Manager);

        // A handler's Target is the object its method is bound to, so finding the old manager
        // there means it is still subscribed.
        void NotHeardByTheOld(Delegate[] handlers, string name) =>
            Assert.False(handlers.Any(h => h.Target == old), $"the reloaded scene's old manager still hears {name}");
        NotHeardByTheOld(GameScene.Handlers<PlayerController>("PlayerDied"), "PlayerDied");
        NotHeardByTheOld(GameScene.Handlers<PlayerController>("ChangeCharacterState"), "ChangeCharacterState");
        NotHeardByTheOld(GameScene.Handlers<CharacterScroller>("CharacterChanged"), "CharacterChanged");
        NotHeardByTheOld(GameScene.Handlers<ScoreManager>("ScoreIsEven"), "ScoreIsEven");

        // If two managers heard this one death, both counters would read 2.
        GameScene.Raise<PlayerController>("PlayerDied");
        world.StepSeconds(0.4f);
        Assert.Equal(1, world.Preferences.GetInt("PlayTime"));
        Assert.Equal(1, GameManager.GameCount);
    }

    [Fact]
    public void Restart_PlaysWithinTheNewScenesFirstFrame_WithOneBannerShownAndRemoved()
    {
        var scene = new GameScene(world).Started();
        scene.Manager.StartGame();
        world.Step();
        scene.Manager.GameOver();
        var old = scene.Manager;
        scene.Manager.RestartGame(0.2f);
        world.StepSeconds(0.2f);
        // The delay has run but the old scene still stands; isRestart is what tells the next scene
        // to go straight into play.
        Assert.Same(old, GameManager.Instance);
        Assert.True(GameManager.isRestart);

        // Recorded changes and logged requests pile up across scenes, so the list is cleared and
        // the request count noted, leaving just the new scene's share to compare.
        scene.StateChanges.Clear();
        var bannersBefore = scene.BannersRequested();
        var frames = 0;
        // Steps until the new manager appears, five frames at most, so a restart that never comes
        // fails the asserts below instead of looping forever.
        while (GameManager.Instance == old && frames++ < 5)
        {
            world.Step();
        }

        // The frame that built the new scene also began its play.
        Assert.True(old.IsDestroyed);
        Assert.Equal(GameState.Playing, scene.Manager.GameState);
        Assert.Equal([(GameState.Playing, GameState.Prepare)], scene.StateChanges);
        Assert.Equal(1, scene.BannersRequested() - bannersBefore);
        Assert.Empty(scene.Ads.Banners);
        Assert.False(GameManager.isRestart);
        Assert.Equal(1, GameManager.GameCount);
    }

    [Fact]
    public void Fall_FadesTheOverlayIn_OverTheOffRoadTime_AndOutInAQuarterSecond()
    {
        // With 4 s allowed off the road, 2 s of falling brings the overlay to 2/4 = 0.5. Fading
        // out takes 0.25 s from wherever it stands: after 0.125 s half of that 0.5 is left, 0.25,
        // and a further 0.15 s passes the end, so it is exactly 0.
        var scene = new GameScene(world, m => m.TimeDieAfterOutRoad = 4f).Started();
        var dark = scene.Manager.darkImg!;
        var fall = scene.Manager.fallEffectPar!;

        GameScene.Raise<PlayerController>("ChangeCharacterState", true);
        Assert.True(fall.SceneObject.ActiveSelf);
        world.StepSeconds(2f);
        Assert.Equal(0.5f, dark.Color.A, 0.01f);

        GameScene.Raise<PlayerController>("ChangeCharacterState", false);
        Assert.False(fall.SceneObject.ActiveSelf);
        world.StepSeconds(0.125f);
        Assert.Equal(0.25f, dark.Color.A, 0.02f);
        world.StepSeconds(0.15f);
        Assert.Equal(0f, dark.Color.A);
        Assert.Equal(Color.White.WithAlpha(0f), dark.Color);
    }

    [Fact]
    public void AFallThatEndsInDeath_LeavesTheOverlayOpaque()
    {
        var scene = new GameScene(world, m => m.TimeDieAfterOutRoad = 4f).Started();
        GameScene.Raise<PlayerController>("ChangeCharacterState", true);
        // Just short of the 4 s, so the overlay is not yet fully dark when the death comes. The
        // 0.5 s that follow would be enough for a whole fade-out, so an alpha of 1 shows that
        // death completes the fade instead of reversing it.
        world.StepSeconds(3.95f);
        GameScene.Raise<PlayerController>("PlayerDied");
        world.StepSeconds(0.5f);

        Assert.Equal(1f, scene.Manager.darkImg!.Color.A);
        Assert.False(scene.Manager.fallEffectPar!.SceneObject.ActiveSelf);
        Assert.Equal(GameState.GameOver, scene.Manager.GameState);
    }

    [Fact]
    public void HideShowPlayer_AndDontSaveData()
    {
        var scene = new GameScene(world).Started();
        // No vehicle has been placed yet, and the call has to get through without one.
        scene.Manager.HidePlayer();
        var vehicle = scene.PlaceVehicle(Vector3.Zero);

        scene.Manager.HidePlayer();
        Assert.False(vehicle.SceneObject.ActiveSelf);
        scene.Manager.ShowPlayer();
        Assert.True(vehicle.SceneObject.ActiveSelf);

        scene.Score.SavePlayerScore = true;
        scene.Manager.DontSaveData();
        Assert.False(scene.Score.SavePlayerScore);
    }

    [Fact]
    public void Continue_KeepsTheScoreThroughTheRestart_UnlessDontSaveData()
    {
        var scene = new GameScene(world).Started();
        scene.Score.AddScore(1);
        scene.Score.AddScore(1);
        // This flag decides what a restart does with the score: while it is set the 2 points
        // survive, and once DontSaveData clears it the next restart begins at 0.
        scene.Score.SavePlayerScore = true;
        scene.Manager.RestartGame(0f);
        world.Step(3);
        Assert.Equal(2, scene.Score.Score);

        scene.Manager.DontSaveData();
        scene.Manager.RestartGame(0f);
        world.Step(3);
        Assert.Equal(0, scene.Score.Score);
    }

    [Fact]
    public void ANewManager_ReplacesTheOldOneAtOnce()
    {
        var scene = new GameScene(world).Started();
        var old = scene.Manager;
        var newer = world.Add<GameManager>("GameManager 2");

        // No frame is stepped in between: adding the second manager destroys the first within the
        // same call. The first one's teardown must also leave Instance on the newer manager; only
        // destroying that one clears it.
        Assert.True(old.SceneObject.IsDestroyed);
        Assert.Same(newer, GameManager.Instance);
        SceneObject.DestroyNow(newer.SceneObject);
        Assert.Null(GameManager.Instance);
    }

    /// <summary>Notes the state each frame is drawn in.</summary>
    sealed class StateRenderer(Dictionary<long, GameState> drawn) : IRenderBackend
    {
        /// <summary>
        /// Frames drawn while no manager exists get no entry.
        /// </summary>
        public void Render(Runtime runtime)
        {
            if (GameManager.Instance is { } m)
            {
                drawn[runtime.Clock.FrameCount] = m.GameState;
            }
        }
    }

    /// <summary>
    /// Notes the state during each frame's ticks, the counterpart of StateRenderer, which sees the
    /// same frame later, when it is drawn.
    /// </summary>
    public sealed class FrameProbe : Behaviour
    {
        public Dictionary<long, GameState> Seen = [];

        protected override void OnFrame()
        {
            if (GameManager.Instance is { } m)
            {
                Seen[Clock.FrameCount] = m.GameState;
            }
        }
    }
}
