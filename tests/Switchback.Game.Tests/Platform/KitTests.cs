/*
 * Tests game components a few at a time on a headless runtime, without the real scene. A test
 * opens a KitRuntime, adds the components it needs with Add, moves time by stepping the runtime or
 * assigning Now, and reads the result from the component, the captured log or a recording audio
 * backend. Restart destroys the objects and opens a new runtime on the same folder, so components
 * have to be added again after it and show what was really stored. The wall clock, log and random
 * generator are static, which is why KitRuntime sets them up on entry and clears the clock and log
 * in Dispose.
 */
using Switchback.Engine;

namespace Switchback.Game.Tests.Platform;

/// <summary>A headless runtime on a temporary data folder, so stored values really go through the file.</summary>
public sealed class KitRuntime : IDisposable
{
    public KitRuntime()
    {
        // The folder has to exist before Open, which passes it to the runtime as its data folder.
        Folder = Directory.CreateTempSubdirectory("switchback-kit-").FullName;
        Leftovers.Clear();
        Log.ClearCapture();
        // A fixed seed makes whatever is drawn from Rng repeat from run to run.
        Rng.Seed(77);
        Runtime = Open();
    }

    public string Folder { get; }

    public Runtime Runtime { get; private set; }

    /// <summary>
    /// The wall clock as components see it. Open gives WallClock a lambda that reads this property,
    /// so assigning it moves the clock at once, and the value carries over a Restart. Stepping the
    /// runtime does not change it.
    /// </summary>
    public DateTime Now { get; set; } = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>A fresh runtime on the same folder: an app restart.</summary>
    public Runtime Restart()
    {
        // Destroying comes first, so whatever components do on their way out happens before the
        // new runtime opens the folder.
        DestroyAll();
        Runtime = Open();
        return Runtime;
    }

    public T Add<T>(string name = "Kit") where T : Component, new() => new SceneObject(Runtime, name).AddComponent<T>();

    Runtime Open()
    {
        WallClock.LocalNow = () => Now;
        return new Runtime(new RuntimeOptions { RethrowExceptions = true, DataFolder = Folder });
    }

    void DestroyAll()
    {
        // The roots are copied to a list so that destroying one cannot disturb the enumeration.
        foreach (var root in Runtime.Roots.ToList())
        {
            SceneObject.DestroyNow(root);
        }
    }

    public void Dispose()
    {
        Leftovers.Clear(Runtime);
        WallClock.Reset();
        // Deleted after Leftovers has had the runtime; this takes stored preferences and saved
        // pictures with it.
        Directory.Delete(Folder, recursive: true);
        Log.ClearCapture();
    }
}

public class WalletTests
{
    [Fact]
    public void TheBalanceSurvivesARestartAndNeverGoesNegativeOrWraps()
    {
        using var kit = new KitRuntime();
        var wallet = kit.Add<CoinManager>();
        wallet.AddCoins(7);
        wallet.RemoveCoins(3);
        // A negative amount changes nothing, rather than emptying the wallet: 7 - 3 leaves 4, and
        // 4 is what the restarted wallet reads.
        wallet.AddCoins(-50);

        kit.Restart();
        wallet = kit.Add<CoinManager>();
        Assert.Equal(4, wallet.Coins);

        // Taking 10 from 4 stops at 0.
        wallet.RemoveCoins(10);
        Assert.Equal(0, wallet.Coins);
        wallet.AddCoins(int.MaxValue);
        // The wallet is already full, so 5 more leaves it at int.MaxValue; plain int addition
        // would wrap to a negative balance.
        wallet.AddCoins(5);
        Assert.Equal(int.MaxValue, wallet.Coins);
    }
}

public class WalletInPlayTests
{
    [Fact]
    public void CoinsPickedUpDuringARunAreOnDiskOnceTheRunEnds()
    {
        using var kit = new KitRuntime();
        var wallet = kit.Add<CoinManager>();
        var manager = kit.Add<GameManager>("GameManager");
        manager.GameState = GameState.Playing;
        wallet.AddCoins(3);
        wallet.AddCoins(2);
        // By the end of the run both pickups must be stored, so the wallet built after the restart
        // reads 3 + 2 = 5.
        manager.GameState = GameState.GameOver;

        kit.Restart();
        Assert.Equal(5, kit.Add<CoinManager>().Coins);
    }
}

public class DailyRewardTests
{
    [Fact]
    public void AFirstRunMayTakeARewardAndTheNextIsDueOneIntervalLaterAcrossARestart()
    {
        using var kit = new KitRuntime();
        var daily = kit.Add<DailyRewardController>();
        // Nothing is stored yet, and that counts as due.
        Assert.True(daily.CanRewardNow());

        daily.ResetNextRewardTime();
        Assert.False(daily.CanRewardNow());
        Assert.Equal(TimeSpan.FromHours(6), daily.TimeUntilReward);

        // The reset at 12:00 made the next reward due at 18:00. Five hours on it is 17:00, so one
        // hour is left, counted from the stored moment and not from the restart.
        kit.Now += TimeSpan.FromHours(5);
        kit.Restart();
        daily = kit.Add<DailyRewardController>();
        Assert.Equal(TimeSpan.FromHours(1), daily.TimeUntilReward);
        kit.Now += TimeSpan.FromHours(1);
        // It is now exactly 18:00: the moment itself already counts as due.
        Assert.True(daily.CanRewardNow());
    }

    [Fact]
    public void TheClockSetBackNeverMakesThePlayerWaitMoreThanOneInterval()
    {
        using var kit = new KitRuntime();
        var daily = kit.Add<DailyRewardController>();
        daily.ResetNextRewardTime();

        // The stored moment is now 30 days and 6 hours ahead, yet the wait reported is capped at
        // the interval of 6 hours.
        kit.Now -= TimeSpan.FromDays(30);
        Assert.Equal(TimeSpan.FromHours(6), daily.TimeUntilReward);

        // Forward past the moment: due at once.
        kit.Now += TimeSpan.FromDays(31);
        Assert.True(daily.CanRewardNow());
    }

    [Fact]
    public void ADamagedStoredMomentCountsAsDueAndAsksNothingOfAnOffSwitch()
    {
        using var kit = new KitRuntime();
        var daily = kit.Add<DailyRewardController>();
        // Text that cannot be read as a moment must not lock the player out: it counts as due and
        // leaves a warning in the log.
        kit.Runtime.Preferences.SetText(DailyRewardController.NextRewardKey, "tomorrow");
        Assert.True(daily.CanRewardNow());
        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Warning);

        // The off switch wins even though the reward is due.
        daily.disable = true;
        Assert.False(daily.CanRewardNow());
    }

    [Fact]
    public void RewardsCoverTheWholeRangeBothEndsIncluded()
    {
        using var kit = new KitRuntime();
        var daily = kit.Add<DailyRewardController>();
        // With 2000 draws in a set, the minimum and maximum show both that 20 and 60 can come up
        // and that nothing falls outside them.
        var seen = Enumerable.Range(0, 2000).Select(_ => daily.GetRandomReward()).ToHashSet();

        Assert.Equal(20, seen.Min());
        Assert.Equal(60, seen.Max());
    }
}

public class SoundManagerTests
{
    [Fact]
    public void SwitchesPersistAndGateSoundsAndMusic()
    {
        using var kit = new KitRuntime();
        var audio = new RecordingAudioBackend();
        kit.Runtime.Audio = audio;
        var sound = kit.Add<SoundManager>();
        var click = new SoundClip("click");
        var music = new SoundClip("music", 30f);

        sound.PlayMusic(music);
        // Music is a voice, which the backend sees when the runtime steps, so each music check
        // follows a Step. One-shot sounds reach the backend inside the PlaySound call and need
        // none.
        kit.Runtime.Step();
        Assert.Same(music, audio.Voice("music")?.Clip);
        // Asked for again while it plays: still the one voice, not a second on top.
        sound.PlayMusic(music);
        kit.Runtime.Step();
        Assert.Equal(1, kit.Runtime.Voices.Count);
        sound.ToggleMusic();
        kit.Runtime.Step();
        Assert.Null(audio.Voice("music"));
        sound.ToggleSound();
        sound.PlaySound(click);
        Assert.Empty(audio.Sounds);
        // A special sound passes the sound switch, so this one is heard although the same clip was
        // just held back.
        sound.PlaySound(click, isSpecialSound: true);
        Assert.Single(audio.Sounds);

        kit.Restart();
        // The restarted runtime has its own Audio, so a new recorder has to be attached to it.
        audio = new RecordingAudioBackend();
        kit.Runtime.Audio = audio;
        sound = kit.Add<SoundManager>();
        Assert.True(sound.IsSoundOff());
        Assert.True(sound.IsMusicOff());
        sound.PlayMusic(music);
        kit.Runtime.Step();
        Assert.Null(audio.Voice("music"));

        // Music asked for while off starts when it is switched back on.
        sound.ToggleMusic();
        kit.Runtime.Step();
        Assert.Same(music, audio.Voice("music")?.Clip);
    }

    [Fact]
    public void QuickRepeatsPlayQuieterAndNeverAboveTheMaximumScale()
    {
        using var kit = new KitRuntime();
        var audio = new VolumeRecorder();
        kit.Runtime.Audio = audio;
        var sound = kit.Add<SoundManager>();
        var coin = new SoundClip("coin");

        // A frame apart: within one frame a repeat at the same pitch is not played at all.
        sound.PlaySound(coin);
        kit.Runtime.Step();
        sound.PlaySound(coin);
        kit.Runtime.Step();
        // The third play in quick succession is recorded at exactly 0.3: the limit given by the
        // caller holds on top of the automatic scaling.
        sound.PlaySound(coin, maxVolumeScale: 0.3f);
        kit.Runtime.StepSeconds(1f);
        // A second of quiet ends the burst, so this play is back at full volume.
        sound.PlaySound(coin);
        kit.Runtime.Step();
        // Without automatic scaling the volume stays at 1, though the last play was one step ago.
        // The play after it scales again and comes out below 1.
        sound.PlaySound(coin, autoScaleVolume: false);
        kit.Runtime.Step();
        sound.PlaySound(coin);

        Assert.Equal(1f, audio.Volumes[0]);
        Assert.True(audio.Volumes[1] < 1f);
        Assert.Equal(0.3f, audio.Volumes[2]);
        Assert.Equal(1f, audio.Volumes[3]);
        Assert.Equal(1f, audio.Volumes[4]);
        Assert.True(audio.Volumes[5] < 1f, "a burst later in the game is as quiet");
    }

    [Fact]
    public void AClipAskedForTwiceInOneFrameAtOnePitchSoundsOnce_AtAnotherPitchOrFrameItSoundsAgain()
    {
        using var kit = new KitRuntime();
        var audio = new RecordingAudioBackend();
        kit.Runtime.Audio = audio;
        var sound = kit.Add<SoundManager>();
        sound.coin = new SoundClip("coin");
        sound.coinRunPitches = [1f, 1.5f];
        var crash = new SoundClip("crash");
        var land = new SoundClip("land");

        // Three handlers of one death, two gates at once: copies sample for sample would only be louder.
        sound.PlaySound(crash, false, false, 1f);
        sound.PlaySound(crash, false, false, 1f);
        sound.PlaySound(crash);
        sound.PlayEffect(land, 0.5f, 1.1f);
        sound.PlayEffect(land, 1f, 1.1f);
        sound.PlayEffect(land, 1f, 0.9f);
        // Coins climbing a run are other notes; at the top of the run they are the same one.
        sound.PlaySound(sound.coin);
        sound.PlaySound(sound.coin);
        sound.PlaySound(sound.coin);
        kit.Runtime.Step();
        sound.PlaySound(crash, false, false, 1f);

        // Ten requests give six sounds. The three crashes become one, land sounds once per pitch
        // whatever its volume, and the third coin is dropped because the run stays at its top
        // pitch of 1.5. The crash asked for after the step is heard again. The invariant culture
        // keeps the decimal point in "1.1" on any machine.
        Assert.Equal(
            ["crash 1", "land 1.1", "land 0.9", "coin 1", "coin 1.5", "crash 1"],
            audio.Sounds.Select(s => $"{s.Clip.Name} {s.Pitch.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        // The last crash came exactly one frame after the first.
        Assert.Equal(0, audio.Sounds[^1].Frame - audio.Sounds[0].Frame - 1);
    }

    [Fact]
    public void CoinsOfAQuickRunClimbInPitch_AndAPauseStartsTheRunAgain()
    {
        using var kit = new KitRuntime();
        var audio = new RecordingAudioBackend();
        kit.Runtime.Audio = audio;
        var sound = kit.Add<SoundManager>();
        sound.coin = new SoundClip("coin");
        sound.coinRunPitches = [1f, 1.125f, 1.25f, 1.5f];

        // Plays coins 0.15 s apart, close enough together to count as one run.
        void Coins(int count)
        {
            for (var i = 0; i < count; i++)
            {
                sound.PlaySound(sound.coin);
                kit.Runtime.StepSeconds(0.15f);
            }
        }

        // The first four coins climb 1, 1.125, 1.25, 1.5 and the next two stay at 1.5. After the
        // pause of 1.5 s the last two start over at 1 and 1.125.
        Coins(6);
        kit.Runtime.StepSeconds(1.5f);
        Coins(2);
        // Other sounds in between do not touch the run.
        sound.PlaySound(new SoundClip("score"));

        Assert.Equal([1f, 1.125f, 1.25f, 1.5f, 1.5f, 1.5f, 1f, 1.125f], audio.SoundsOf("coin").Select(s => s.Pitch));
        Assert.Equal(1f, audio.SoundsOf("score")[0].Pitch);
    }

    [Fact]
    public void EveryFifthPointHasThePerfectStinger_AndEveryTwentiethTheRoadChangeInstead()
    {
        using var kit = new KitRuntime();
        var audio = new RecordingAudioBackend();
        kit.Runtime.Audio = audio;
        var sound = kit.Add<SoundManager>();
        sound.perfect = new SoundClip("perfect");
        sound.roadChange = new SoundClip("road change");
        // Put on the sound manager's own object, which is what makes this one speak and the two
        // stale ones below keep quiet.
        var beside = sound.SceneObject.AddComponent<ScoreSounds>();
        // Ones left beside no sound manager in use (an earlier one's, say) hear the score too, and keep quiet.
        kit.Add<ScoreSounds>("Stale");
        kit.Add<ScoreSounds>("Stale too");
        var score = kit.Add<ScoreManager>();
        var stingers = new List<string>();
        kit.Runtime.Step();

        for (var point = 1; point <= 40; point++)
        {
            // Counting the sounds before the point is added ties each new stinger to its point.
            // The stinger sounds inside AddScore, so it can be read before the step.
            var before = audio.Sounds.Count;
            score.AddScore(1);
            stingers.AddRange(audio.Sounds.Skip(before).Select(s => $"{point} {s.Clip.Name}"));
            // A gate a frame: within one frame a clip sounds once.
            kit.Runtime.Step();
        }

        Assert.Equal(
            ["5 perfect", "10 perfect", "15 perfect", "20 road change", "25 perfect", "30 perfect", "35 perfect", "40 road change"],
            stingers);

        // With the one beside the sound manager switched off, no stinger sounds at all.
        beside.Enabled = false;
        // Points 41 to 60 pass 45, 50, 55 and 60, which would have brought four more stingers.
        var sounds = audio.Sounds.Count;
        for (var point = 41; point <= 60; point++)
        {
            score.AddScore(1);
            kit.Runtime.Step();
        }

        Assert.Equal(sounds, audio.Sounds.Count);
    }

    /// <summary>
    /// Keeps the volumes in the order the sounds were played, so an index is the number of the
    /// play. A play dropped as a repeat within one frame would shift the later indexes.
    /// </summary>
    sealed class VolumeRecorder : IAudioBackend
    {
        public List<float> Volumes { get; } = [];

        public void PlaySound(SoundClip clip, float volume, float pitch) => Volumes.Add(volume);

        public void Update(AudioVoices voices)
        {
        }
    }
}

public class RosterTests
{
    /// <summary>
    /// Makes a roster of a free Van, a Jeep for 50 and a Bus for 100, with an empty wallet on first
    /// use. The roster has its characters before the scroller is added, because the scroller's
    /// focus depends on the current one. It has to be called again after a Restart.
    /// </summary>
    static (CharacterManager Roster, CoinManager Wallet, CharacterScroller Scroller) Build(KitRuntime kit)
    {
        var roster = kit.Add<CharacterManager>("Roster");
        roster.characters = [RosterEntry.Car(0, "Van", 0, free: true), RosterEntry.Car(1, "Jeep", 50), RosterEntry.Car(2, "Bus", 100)];
        var wallet = kit.Add<CoinManager>("Wallet");
        var scroller = kit.Add<CharacterScroller>("Selection");
        return (roster, wallet, scroller);
    }

    [Fact]
    public void SelectingRaisesTheChangeAfterMakingTheCharacterCurrentAndTheChoicePersists()
    {
        using var kit = new KitRuntime();
        var (roster, wallet, scroller) = Build(kit);
        var seen = new List<(int Index, int CurrentThen)>();
        // Notes the current character at the moment the event is raised. (1, 1) proves the order;
        // an event raised too early would give (1, 0).
        void Changed(int index) => seen.Add((index, CharacterManager.Instance!.CurrentCharacterIndex));
        CharacterScroller.CharacterChanged += Changed;
        try
        {
            scroller.Next();
            // The focus is on the Jeep, which is locked and costs 50 while the wallet holds
            // nothing, so neither choosing nor buying works.
            Assert.False(scroller.SelectFocused());
            Assert.False(scroller.UnlockFocused());

            // Bought is chosen: the unlock makes it current at once and says so.
            wallet.AddCoins(60);
            Assert.True(scroller.UnlockFocused());
            Assert.Equal(10, wallet.Coins);
            Assert.Equal([(1, 1)], seen);
            // Choosing the character that is already current succeeds and raises the event once
            // more.
            Assert.True(scroller.SelectFocused());
            Assert.Equal([(1, 1), (1, 1)], seen);

            // Wrapping backwards from the first lands on the last.
            scroller.Previous();
            scroller.Previous();
            Assert.Equal(2, scroller.FocusedIndex);
        }
        finally
        {
            // The event is static, so a handler left on it would go on hearing changes in later
            // tests.
            CharacterScroller.CharacterChanged -= Changed;
        }

        // The focus was left on 2 without choosing it. Coming back at 1 shows that the choice is
        // stored and not the focus.
        kit.Restart();
        (roster, _, scroller) = Build(kit);
        Assert.Equal(1, roster.CurrentCharacterIndex);
        Assert.Equal(1, scroller.FocusedIndex);
        Assert.True(roster.CharacterAt(1)!.IsUnlocked);
    }

    [Fact]
    public void AStoredIndexTheRosterNoLongerHasReadsAsTheFirst()
    {
        using var kit = new KitRuntime();
        var (roster, _, _) = Build(kit);
        // Three entries give the indexes 0 to 2, so 9 is out of range and reads back as 0.
        roster.CurrentCharacterIndex = 9;
        Assert.Equal(0, roster.CurrentCharacterIndex);
    }
}

public class StoreOpenerTests
{
    [Theory]
    [InlineData("https://example.org/switchback", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("rm -rf ~", false)]
    [InlineData("", false)]
    public void OnlyConfiguredWebLinksReachTheLauncher(string configured, bool opened)
    {
        using var kit = new KitRuntime();
        var launched = new List<Uri>();
        // The launcher only collects the links, so no browser opens during the test.
        StoreOpener.Launcher = launched.Add;
        var opener = kit.Add<StoreOpener>();
        opener.storeUrl = configured;

        opener.RateApp();

        // A link is either launched or refused with a warning; the two checks together rule out a
        // silent refusal and a warning on a link that was opened.
        Assert.Equal(opened, launched.Count == 1);
        Assert.Equal(!opened, Log.Captured.Any(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void WithoutALauncherTheLinkIsOnlyLogged()
    {
        using var kit = new KitRuntime();
        // Launcher is static and has to be unset here, or it would take the link.
        var opener = kit.Add<StoreOpener>();
        opener.facebookUrl = "https://example.org/page";

        opener.OpenFacebookPage();

        Assert.Contains(Log.Captured, e => e.Text == "open Facebook page: https://example.org/page");
    }
}

public class CoinCollectAnimationTests
{
    [Fact]
    public void ACollectedCoinRisesShrinksAndLeavesWithItsSizeRestored()
    {
        using var kit = new KitRuntime();
        var coin = kit.Add<CoinCollectAnimation>("Coin");
        coin.Transform.LocalScale = new System.Numerics.Vector3(2f);

        coin.Collect();
        // A second Collect on a coin already rising must not disturb the movement checked below.
        coin.Collect();
        kit.Runtime.StepSeconds(1f / 6f);
        // The coin is caught in mid-flight: the ranges stand for roughly half of the rise and half
        // of its size of 2, with room for the length of a frame.
        Assert.InRange(coin.Transform.Position.Y, 0.3f, 0.7f);
        Assert.InRange(coin.Transform.LocalScale.X, 0.6f, 1.4f);

        kit.Runtime.StepSeconds(0.25f);
        Assert.False(coin.SceneObject.ActiveSelf);
        // The size is given back so that a coin used again does not start out shrunken.
        Assert.Equal(2f, coin.Transform.LocalScale.X);
        Assert.False(coin.IsCollecting);
    }

    [Fact]
    public void ACoinUsedAgainRisesAgainWithoutAllocating()
    {
        using var kit = new KitRuntime();
        var coin = kit.Add<CoinCollectAnimation>("Coin");
        // A first round gets one-time allocations out of the way before anything is measured.
        coin.Collect();
        kit.Runtime.StepSeconds(0.5f);
        coin.SceneObject.SetActive(true);
        // The height is checked as an absolute position, so the first rise has to be undone.
        coin.Transform.Position = System.Numerics.Vector3.Zero;

        var before = GC.GetAllocatedBytesForCurrentThread();
        coin.Collect();
        kit.Runtime.StepSeconds(1f / 6f);
        // Kept in a local and checked after the measurement, because an assertion here could
        // allocate and be counted.
        var y = coin.Transform.Position.Y;
        kit.Runtime.StepSeconds(0.25f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(y, 0.3f, 0.7f);
        Assert.False(coin.SceneObject.ActiveSelf);
    }
}

public class ShareScreenTests
{
    [Fact]
    public void SharingSavesThePictureOfTheLastGameAsAPngAndSaysWhere()
    {
        using var kit = new KitRuntime();
        var share = kit.Add<ShareScreen>("Share");
        share.messageText = kit.Add<UIText>("Message");
        share.picturesFolder = System.IO.Path.Combine(kit.Folder, "Pictures");
        // No game has ended yet, so there is no picture and Share refuses with a message.
        Assert.False(share.Share());
        Assert.Equal("Nothing to share yet", share.messageText.Text);

        var frame = new Texture(3, 2);
        // One red pixel in the last row of a picture 3 wide and 2 high shows below whether the
        // rows are written in the right order.
        frame.SetPixel(0, 1, Color.Red);
        ShareScreen.FrameSource = _ => frame;
        try
        {
            share.GameManager_GameStateChanged(GameState.GameOver, GameState.Playing);
        }
        finally
        {
            // FrameSource is static and is taken back even when the handler throws, or later tests
            // would be given this frame.
            ShareScreen.FrameSource = null;
        }

        share.Open();
        Assert.True(share.Share());

        var path = share.LastSavedPath!;
        Assert.StartsWith(share.picturesFolder, path);
        Assert.Equal("Saved to " + path, share.messageText.Text);
        var png = File.ReadAllBytes(path);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // A PNG starts with 8 signature bytes, then the header chunk's length and type, 4 bytes
        // each, which puts the width at byte 16 and the height at 20, both big-endian.
        Assert.Equal(3, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(2, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

        // The top row of the picture is the texture's last row: its first pixel is red.
        using var zlib = new System.IO.Compression.ZLibStream(new MemoryStream(png[41..^16]), System.IO.Compression.CompressionMode.Decompress);
        // The slice skips 33 bytes of signature and header chunk and 8 of the data chunk's length
        // and type, and stops before its checksum and the 12-byte end chunk. Unpacked, each of the
        // 2 rows is a filter byte and 3 pixels of 4 bytes, 26 bytes in all.
        var rows = new byte[2 * (1 + 3 * 4)];
        zlib.ReadExactly(rows);
        Assert.Equal([0, 255, 0, 0, 255], rows[..5]);
    }
}

public class RewardPanelTests
{
    [Fact]
    public void TheGiftPaysAfterItOpensAndAPanelClosedOrUnloadedEarlyStillPays()
    {
        using var kit = new KitRuntime();
        var wallet = kit.Add<CoinManager>("Wallet");
        var panel = kit.Add<RewardPanel>("Reward");
        panel.giftAnimationTime = 1f;

        // Game time stopped (an interstitial) does not hold the gift: it opens on real time.
        kit.Runtime.Clock.TimeScale = 0f;
        panel.Present(15);
        kit.Runtime.StepSeconds(0.5f);
        Assert.Equal(0, wallet.Coins);
        // That makes 1.1 s, past the opening time of 1 s, so the 15 coins are paid.
        kit.Runtime.StepSeconds(0.6f);
        Assert.Equal(15, wallet.Coins);

        panel.Present(10);
        // Closing pays at once, without waiting for the gift to open: 15 + 10 = 25.
        panel.Close();
        Assert.Equal(25, wallet.Coins);
        Assert.False(panel.SceneObject.ActiveSelf);

        panel.Present(5);
        SceneObject.DestroyNow(panel.SceneObject);
        Assert.Equal(30, wallet.Coins);
        // The time in which the gift would have opened passes without a second payment.
        kit.Runtime.StepSeconds(2f);
        Assert.Equal(30, wallet.Coins);

        // A scene that goes takes its wallet first (built first); the gift is paid before either goes.
        kit.Runtime.AddScene("Shop", r =>
        {
            new SceneObject(r, "Wallet").AddComponent<CoinManager>();
            new SceneObject(r, "Reward").AddComponent<RewardPanel>();
        });
        kit.Runtime.LoadScene("Shop");
        kit.Runtime.Step();
        kit.Runtime.FindObjectOfType<RewardPanel>()!.Present(5);
        kit.Runtime.ReloadScene();
        kit.Runtime.Step();
        // The reloaded scene's wallet reads the stored balance, 30 + 5, so the gift was stored
        // before the old wallet went.
        Assert.Equal(35, CoinManager.Instance!.Coins);

        // So is one still opening when the game quits.
        kit.Runtime.FindObjectOfType<RewardPanel>()!.Present(5);
        kit.Runtime.Quit();
        Assert.Equal(40, CoinManager.Instance.Coins);
        // Read straight from the preferences, with no wallet added, to show that the coins paid on
        // quitting were stored.
        Assert.Equal(40, kit.Restart().Preferences.GetInt(CoinManager.CoinsKey));
    }
}
