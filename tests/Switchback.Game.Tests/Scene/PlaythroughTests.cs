using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Scene;

/// <summary>
/// The real game scene played the way a person plays it: every button is pressed by a pointer press
/// and release at the rectangle the layout gave it, found by the text on it, and steering is holding
/// a half of the window. Each step checks what the player would see or keep.
/// </summary>
public sealed class PlaythroughTests : IDisposable
{
    readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "switchback-playthrough-" + Guid.NewGuid().ToString("N"));
    readonly ManualInput pointer = new();
    Runtime runtime = null!;
    RecordingAudioBackend audio = null!;

    public PlaythroughTests() => Launch();

    public void Dispose()
    {
        Leftovers.Clear(runtime);
        WallClock.Reset();
        Log.ClearCapture();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static GameManager Game => GameManager.Instance!;

    static int Coins => CoinManager.Instance!.Coins;

    static int Score => ScoreManager.Instance!.Score;

    /// <summary>Starts the game as a fresh launch on the same data folder would.</summary>
    void Launch()
    {
        if (runtime is not null)
        {
            Leftovers.Clear(runtime);
        }
        else
        {
            Leftovers.Clear();
        }

        runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true, DataFolder = folder });
        audio = new RecordingAudioBackend();
        runtime.Audio = audio;
        runtime.InputSource = pointer;
        pointer.State = default;
        Rng.Seed(11);
        Log.ClearCapture();
        runtime.LoadScene(Switchback.Game.GameScene.Register(runtime));
        // A moment on the start screen, as a person takes: the ads load meanwhile.
        runtime.StepSeconds(1f);
    }

    /// <summary>The topmost reachable button showing <paramref name="label"/>, or null when none is on screen.</summary>
    UIButton? FindButton(string label)
    {
        runtime.UI.Layout(runtime);
        foreach (var button in runtime.UI.Buttons)
        {
            var text = button.SceneObject.GetComponentInChildren<UIText>();
            if (text is not null && text.Text == label && runtime.UI.HitTest(button.ScreenRect.Center) == button)
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>Presses and releases the pointer on the button showing <paramref name="label"/>, one frame each.</summary>
    void Press(string label)
    {
        var button = FindButton(label);
        Assert.True(button is not null, $"no button \"{label}\" on screen; showing: {string.Join(", ", ShownLabels())}");
        Assert.True(button.CanBeClicked, $"\"{label}\" is on screen but cannot be pressed");
        pointer.Hold(button.ScreenRect.Center);
        runtime.Step();
        pointer.Release();
        runtime.Step();
    }

    IEnumerable<string> ShownLabels() =>
        runtime.UI.Buttons.Select(b => b.SceneObject.GetComponentInChildren<UIText>()?.Text).OfType<string>();

    /// <summary>Steps up to <paramref name="seconds"/> of game frames until <paramref name="done"/> holds.</summary>
    bool StepUntil(Func<bool> done, float seconds)
    {
        var frames = (int)(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            if (done())
            {
                return true;
            }

            runtime.Step();
        }

        return done();
    }

    /// <summary>Waits out the card on screen (an interstitial or a rewarded video) and closes it with its button.</summary>
    void WatchAndCloseCard()
    {
        var ads = runtime.FindObjectOfType<AdScreen>()!;
        Assert.True(StepUntil(() => ads.CloseButton is not null, 5f), "a card comes up");
        // Watched to the end: a rewarded video closed early pays nothing.
        Assert.True(
            StepUntil(() => ads.Network!.ShownCard is { Remaining: <= 0f } && FindButton("Close") is not null, 40f),
            $"the card can be closed; showing: {string.Join(", ", ShownLabels())}; left {ads.Network!.ShownCard?.Remaining}");
        Press("Close");
        Assert.True(StepUntil(() => ads.CloseButton is null, 1f), "the card goes away");
    }

    /// <summary>No interstitial comes up after this game over: the network's frequency cap holds it back.</summary>
    void NoInterstitial()
    {
        var ads = runtime.FindObjectOfType<AdScreen>()!;
        Assert.False(StepUntil(() => ads.CloseButton is not null, 1.5f), "an interstitial came up");
    }

    /// <summary>
    /// Holds the right half from before the vehicle switches on: it turns on its first active
    /// frame, with no fresh press.
    /// </summary>
    void HoldSteersFromTheSwitchOn()
    {
        pointer.Hold(new Vector2(runtime.Input.ScreenWidth * 0.75f, runtime.Input.ScreenHeight * 0.5f));
        Assert.True(StepUntil(() => runtime.FindObjectOfType<PlayerController>() is { isActivePlayer: false }, 3f), "a vehicle waits to switch on");
        Assert.True(StepUntil(() => Vehicle.isActivePlayer, 5f), "the vehicle switches on");
        var before = Vehicle.Transform.EulerAngles.Y;
        runtime.Step();
        var turned = MathX.DeltaAngle(before, Vehicle.Transform.EulerAngles.Y);
        pointer.Release();
        runtime.Step();
        Assert.True(MathF.Abs(turned - Game.PlayerSpeedRotate * runtime.VirtualFrameStep) < 0.01f, $"turned {turned}° on the first active frame");
    }

    PlayerController Vehicle => runtime.FindObjectOfType<PlayerController>()!;

    /// <summary>Holds one half of the window for a moment and returns how far the vehicle turned (degrees, signed).</summary>
    float Steer(bool right, float seconds)
    {
        var before = Vehicle.Transform.Forward;
        pointer.Hold(new Vector2(runtime.Input.ScreenWidth * (right ? 0.75f : 0.25f), runtime.Input.ScreenHeight * 0.5f));
        runtime.StepSeconds(seconds);
        pointer.Release();
        runtime.Step();
        var after = Vehicle.Transform.Forward;
        var cross = Vector3.Cross(before, after).Y;
        return MathF.Asin(Math.Clamp(cross, -1f, 1f)) * 180f / MathF.PI;
    }

    void PlayUntilGameOver()
    {
        // Steer hard one way: the vehicle leaves the road or meets an obstacle soon enough.
        pointer.Hold(new Vector2(runtime.Input.ScreenWidth * 0.75f, runtime.Input.ScreenHeight * 0.5f));
        Assert.True(StepUntil(() => Game.GameState == GameState.GameOver, 30f), "the game ends");
        pointer.Release();
        runtime.Step();
    }

    [Fact]
    public void AFallCostsItsAllowanceAndUnderThreeSecondsMoreWithOnePressAndTheThirdGameOneForItsCard()
    {
        Press("PLAY");
        for (var game = 1; game <= 4; game++)
        {
            // Left to drive straight on, the vehicle leaves the road at the first bend.
            Assert.True(StepUntil(() => Vehicle is { isActivePlayer: true, isFalling: true }, 30f), $"game {game}: the vehicle leaves the road");
            var left = runtime.Clock.RealTime;
            Assert.True(StepUntil(() => Game.GameState == GameState.GameOver, 10f), $"game {game}: the fall ends it");
            var over = runtime.Clock.RealTime;
            Assert.Equal(SceneData.TimeDieAfterOutRoad, over - left, 1);

            // A player who presses what comes up the moment it can be pressed.
            var pressed = new List<string>();
            var driving = StepUntil(
                () =>
                {
                    if (Game.GameState == GameState.Playing && Vehicle.isActivePlayer)
                    {
                        return true;
                    }

                    // Once RESTART is pressed there is nothing left to do but wait.
                    foreach (var label in (string[])["Close", "RESTART", "GREAT"])
                    {
                        if (!pressed.Contains("RESTART") && !pressed.Contains(label) && FindButton(label) is { CanBeClicked: true })
                        {
                            pressed.Add(label);
                            Press(label);
                            break;
                        }
                    }

                    return false;
                },
                20f);
            Assert.True(driving, $"game {game}: never driving again; pressed {string.Join(", ", pressed)}");
            var cost = runtime.Clock.RealTime - over;
            Assert.True(cost < 3.0, $"game {game}: {cost:0.00} s from the game over to driving again");
            // At most one card every three games: the third game over's, closed at once.
            Assert.Equal(game == 3 ? ["Close", "RESTART"] : ["RESTART"], pressed);
        }
    }

    [Fact]
    public void ARewardedCardPaysItsCoinsIntoTheWallet()
    {
        var before = Coins;

        Press("FREE COINS");
        WatchAndCloseCard();

        Assert.True(StepUntil(() => Coins > before, 5f), "the reward reaches the wallet");
        var paid = Coins - before;
        Assert.Equal((int)AdNetwork.Shared.Settings.RewardAmount, paid);
        Press("OK");
        Assert.False(UIManager.Instance!.rewardUI!.ActiveSelf);
        Assert.Equal(before + paid, runtime.Preferences.GetInt(CoinManager.CoinsKey));

        // The daily gift of a first launch pays too, in fives, and then counts down to the next.
        before = Coins;
        Press("DAILY GIFT");
        Assert.True(StepUntil(() => Coins > before, 5f), "the daily gift reaches the wallet");
        Assert.InRange(Coins - before, 20, 60);
        Assert.Equal(0, (Coins - before) % 5);
        Press("OK");
        runtime.Step();
        Assert.Null(FindButton("DAILY GIFT"));
    }

    [Fact]
    public void CoinsBuyAVehicleThatIsThenSelectedAndDriven()
    {
        var roster = CharacterManager.Instance!;
        Assert.Equal(0, roster.CurrentCharacterIndex);
        var bought = roster.CharacterAt(1)!;
        CoinManager.Instance!.AddCoins(bought.price + 40);
        var before = Coins;

        Press("VEHICLES");
        Press(">");
        Assert.Equal(bought.characterName.ToUpperInvariant(), runtime.Find("characterName")!.GetComponent<UIText>()!.Text);
        var balance = runtime.Find("characterCoins")!.GetComponent<UIText>()!;
        Assert.Contains(before.ToString(System.Globalization.CultureInfo.InvariantCulture), balance.Text);
        Press("UNLOCK");
        Assert.Contains((before - bought.price).ToString(System.Globalization.CultureInfo.InvariantCulture), balance.Text);

        Assert.Equal(before - bought.price, Coins);
        Assert.Equal(1, runtime.Preferences.GetInt(bought.PreferenceKey));

        // Bought is chosen: no SELECT to press after the UNLOCK.
        Assert.Null(FindButton("SELECT"));
        Assert.Equal("SELECTED", runtime.Find("selectedMark")!.GetComponent<UIText>()!.Text);
        Assert.True(runtime.Find("selectedMark")!.ActiveInHierarchy);
        runtime.Step(2);
        Assert.Equal(1, roster.CurrentCharacterIndex);
        Assert.Equal(1, Vehicle.GetComponent<Character>()!.characterSequenceNumber);
        Assert.Single(runtime.FindObjectsOfType<PlayerController>());

        // Too few coins for the next one: nothing is charged and it stays locked.
        Press(">");
        var dear = roster.CharacterAt(2)!;
        Press("UNLOCK");
        Assert.Equal(before - bought.price, Coins);
        Assert.False(dear.IsUnlocked);
        Assert.StartsWith("NOT ENOUGH COINS", balance.Text);

        // Esc (the window hands it to the exit dialog's Back) leaves the screen as BACK does.
        Assert.True(ExitConfirmation.Find(runtime)!.Back());
        runtime.Step();
        Assert.False(UIManager.Instance!.characterSelectionUI!.ActiveSelf);
        Press("VEHICLES");
        Press("BACK");
        Press("PLAY");
        Assert.True(StepUntil(() => Game.GameState == GameState.Playing, 5f));
        runtime.StepSeconds(2f);
        Assert.Equal(1, Vehicle.GetComponent<Character>()!.characterSequenceNumber);

        // The choice is kept for the next launch.
        Launch();
        Assert.Equal(1, CharacterManager.Instance!.CurrentCharacterIndex);
        Assert.Equal(1, Vehicle.GetComponent<Character>()!.characterSequenceNumber);
        Assert.Equal(before - bought.price, Coins);
    }

    [Fact]
    public void AGameIsPlayedLostContinuedLostAgainAndRestarted()
    {
        Press("PLAY");
        Assert.Equal(GameState.PrePlaying, Game.GameState);
        HoldSteersFromTheSwitchOn();
        Assert.Equal(GameState.Playing, Game.GameState);

        // Holding a half of the window turns that way; letting go drives straight on.
        // The vehicle answers the pointer once it has switched on, a moment into play.
        runtime.StepSeconds(2f);
        var right = Steer(right: true, 0.15f);
        var left = Steer(right: false, 0.15f);
        Assert.True(MathF.Abs(right) > 5f && MathF.Abs(left) > 5f && MathF.Sign(right) != MathF.Sign(left), $"right half turned {right}°, left half {left}°");

        // Gates raise the score and show it.
        Assert.True(StepUntil(() => Score >= 2, 10f), "gates passed");
        Assert.Equal(Score.ToString(System.Globalization.CultureInfo.InvariantCulture), UIManager.Instance!.score!.Text);

        PlayUntilGameOver();
        var lost = Score;
        Assert.True(lost > 0);

        // No interstitial after the first game: the game-over screen with the score.
        NoInterstitial();
        Assert.True(StepUntil(() => FindButton("RESTART") is not null, 3f), "the game-over screen comes up");
        Assert.Equal(lost.ToString(System.Globalization.CultureInfo.InvariantCulture), UIManager.Instance!.endGameScore!.Text);

        // A continue card closed before the end grants nothing: the game-over screen stays.
        Press("CONTINUE  (watch ad)");
        var ads = runtime.FindObjectOfType<AdScreen>()!;
        Assert.True(StepUntil(() => ads.CloseButton is not null, 2f), "the continue card comes up");
        runtime.StepSeconds(1f);
        Press("Close");
        runtime.StepSeconds(2f);
        Assert.Equal(GameState.GameOver, Game.GameState);
        Assert.NotNull(FindButton("RESTART"));

        // Watched to the end, a rewarded continue keeps the score, and the game plays on from it.
        Assert.True(StepUntil(() => AdService.rewardBasedVideo is { IsLoaded: true }, 3f), "the next video loads");
        Press("CONTINUE  (watch ad)");
        WatchAndCloseCard();
        HoldSteersFromTheSwitchOn();
        Assert.Equal(GameState.Playing, Game.GameState);
        Assert.Equal(lost, Score);
        Assert.True(StepUntil(() => Score > lost, 10f), "the continued game scores on");

        PlayUntilGameOver();
        Assert.True(Score > lost);
        // The rewarded video just shown is all the ad this game over gets.
        NoInterstitial();
        // The second game ever played gives a vehicle away; its panel names it and leaves RESTART
        // within reach.
        Assert.True(StepUntil(() => FindButton("GREAT") is not null, 3f), "the free vehicle is announced");
        var given = CharacterManager.Instance!.CharacterAt(2)!.characterName;
        Assert.Contains(given, runtime.Find("unlockText")!.GetComponent<UIText>()!.Text, StringComparison.Ordinal);
        Assert.NotNull(FindButton("RESTART"));
        Press("GREAT");
        Assert.NotNull(FindButton("RESTART"));
        runtime.Step();
        Assert.Equal(2, Vehicle.GetComponent<Character>()!.characterSequenceNumber);

        Press("RESTART");
        HoldSteersFromTheSwitchOn();
        Assert.Equal(GameState.Playing, Game.GameState);
        Assert.Equal(0, Score);
        Assert.True(StepUntil(() => Score > 0, 10f), "the new game scores");
        Assert.DoesNotContain(Log.Captured, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void CoinsOnTheRoadLandInTheWallet()
    {
        var before = Coins;
        Press("PLAY");
        Assert.True(StepUntil(() => Game.GameState == GameState.Playing, 5f));

        // Steer toward the coins ahead, as a player would, until one is taken or the game ends.
        var taken = StepUntil(
            () =>
            {
                SteerTowardNearestCoin();
                return Coins > before || Game.GameState == GameState.GameOver;
            },
            60f);
        pointer.Release();
        Assert.True(taken && Coins > before, "a coin is collected");
    }

    void SteerTowardNearestCoin()
    {
        var coin = runtime.FindObjectsOfType<CoinCollectAnimation>().Select(c => c.SceneObject)
            .Where(c => c.ActiveInHierarchy && OnTheStretchAhead(c.Transform.Position))
            .OrderBy(c => Vector3.Distance(c.Transform.Position, Vehicle.Transform.Position)).FirstOrDefault();
        SteerToward(coin?.Transform.Position ?? RoadAhead(4f));
    }

    void SteerToward(Vector3? point)
    {
        var vehicle = Vehicle.Transform;
        var side = point is { } p ? Vector3.Dot(p - vehicle.Position, Vector3.Cross(Vector3.UnitY, vehicle.Forward)) : 0f;
        if (MathF.Abs(side) < 0.3f)
        {
            pointer.Release();
            return;
        }

        // The world is left-handed: up crossed with the heading points to the vehicle's right.
        pointer.Hold(new Vector2(runtime.Input.ScreenWidth * (side > 0f ? 0.75f : 0.25f), runtime.Input.ScreenHeight * 0.5f));
    }

    /// <summary>The middle of the road a few units on from the node nearest the vehicle, as a driver looks ahead.</summary>
    Vector3? RoadAhead(float distance)
    {
        var position = Vehicle.Transform.Position;
        List<Vector3>? nodes = null;
        var index = -1;
        var nearest = float.MaxValue;
        foreach (var piece in runtime.FindObjectsOfType<RoadPiece>())
        {
            for (var i = 0; i < piece.nodeList.Count; i++)
            {
                var d = Vector3.DistanceSquared(piece.nodeList[i], position);
                if (piece.isCheckPos && d < nearest)
                {
                    nearest = d;
                    nodes = piece.nodeList;
                    index = i;
                }
            }
        }

        return nodes is null ? null : nodes[Math.Min(nodes.Count - 1, index + (int)(distance / SceneData.RoadStep))];
    }

    bool OnTheStretchAhead(Vector3 point)
    {
        var vehicle = Vehicle.Transform;
        var offset = point - vehicle.Position;
        var ahead = Vector3.Dot(offset, vehicle.Forward);
        var side = Vector3.Dot(offset, Vector3.Cross(Vector3.UnitY, vehicle.Forward));
        return ahead is > 1f and < 14f && MathF.Abs(side) < 3f && MathF.Abs(offset.Y) < 2f;
    }

    [Fact]
    public void DrivingIntoAnObstacleEndsTheGameOnTheRoad()
    {
        var fell = false;
        PlayerController.ChangeCharacterState += falling => fell |= falling;
        Press("PLAY");
        Assert.True(StepUntil(() => Game.GameState == GameState.Playing, 5f));
        runtime.StepSeconds(2f);
        Assert.False(fell);

        var parts = runtime.FindObjectsOfType<BoxCollider>(includeInactive: true)
            .Where(b => b.SceneObject.CompareTag(PlayerController.ObstacleTag)).Select(b => b.SceneObject).ToList();
        Assert.True(
            StepUntil(
                () =>
                {
                    // Keep to the road, and aim at a part once one stands on the stretch straight ahead.
                    var target = parts.Where(p => p.ActiveInHierarchy && OnTheStretchAhead(p.Transform.Position))
                        .Select(p => (Vector3?)p.Transform.Position).FirstOrDefault();
                    SteerToward(target ?? RoadAhead(4f));
                    return Game.GameState == GameState.GameOver;
                },
                60f),
            "the game ends");
        pointer.Release();
        Assert.False(fell, "ended by the obstacle, not a fall");
        NoInterstitial();
        Assert.True(StepUntil(() => FindButton("RESTART") is not null, 3f), "the game-over screen comes up");
    }

    [Fact]
    public void SoundAndMusicSwitchedOffStayOffNextLaunch()
    {
        Press("SETTINGS");
        Press("SOUND: ON");
        Press("MUSIC: ON");
        Assert.NotNull(FindButton("SOUND: OFF"));
        Assert.NotNull(FindButton("MUSIC: OFF"));
        Assert.Equal(1, runtime.Preferences.GetInt(SoundManager.SoundOffKey));
        Assert.Equal(1, runtime.Preferences.GetInt(SoundManager.MusicOffKey));
        Press("CLOSE");

        Launch();
        Assert.True(SoundManager.Instance!.IsSoundOff());
        Assert.True(SoundManager.Instance.IsMusicOff());

        // A whole game with button presses, gates and a game over makes no sound and no music.
        Press("PLAY");
        Assert.True(StepUntil(() => Game.GameState == GameState.Playing, 5f));
        Assert.True(StepUntil(() => Score >= 1, 10f));
        Assert.Empty(audio.Levels);
        PlayUntilGameOver();
        Assert.Empty(audio.Sounds);
        Assert.Empty(audio.Levels);

        // Switched back on, both come back, and that too is remembered.
        NoInterstitial();
        Assert.True(StepUntil(() => FindButton("RESTART") is not null, 3f));
        Press("SETTINGS");
        Press("SOUND: OFF");
        Press("MUSIC: OFF");
        Assert.NotEmpty(audio.Sounds);
        Launch();
        Assert.False(SoundManager.Instance!.IsSoundOff());
        Assert.False(SoundManager.Instance.IsMusicOff());
        Press("PLAY");
        Assert.True(StepUntil(() => Game.GameState == GameState.Playing, 5f));
        Assert.Same(SoundManager.Instance.background, audio.Voice("music")?.Clip);
        Assert.True(StepUntil(() => audio.LastSound == SoundManager.Instance.score, 10f), "a gate passed is heard");
    }
}
