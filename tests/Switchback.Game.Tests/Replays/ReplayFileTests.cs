/*
 * Checks that a replay survives the trip to bytes and back, and that whatever cannot be read as
 * one ends in a ReplayFileException. Sample builds a small replay that reads cleanly, and the
 * helpers at the end of the class each spoil one thing in its bytes or in its object form.
 * ADamagedFileIsRefusedWithOneLineSayingWhy takes its cases from Faults, turns each name into
 * bytes and looks for the matching reason in the message. Other tests go through paths on disk,
 * for ReplayFile.Load and ReplayStore, and a last one damages bytes at random.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Replays;

/// <summary>A replay file is outside input: every fault is refused with one line saying what is wrong, never believed.</summary>
public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so no two cases
    /// share this folder.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("switchback-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A small replay with something in every part.</summary>
    static Replay Sample(int frames = 3)
    {
        // Everything set here has to be valid: the fault cases change one thing and expect the
        // message about that thing, which an earlier fault in the sample would hide.
        var replay = new Replay();
        replay.Start.Seeds.AddRange([7, -3]);
        replay.Start.DailyDate = new DateOnly(2026, 12, 25);
        replay.Start.StoredInts["HIGHSCORE"] = 12;
        replay.Start.StoredTexts["Kit.NextDailyReward"] = "123";
        replay.Start.Timing = new FrameTiming(1.5, 2.5, 1.48, 90, 0.004);
        replay.Start.WallClock = new DateTime(2026, 2, 3, 4, 5, 6, DateTimeKind.Local);
        var play = replay.ClickIndex("GameScreens/mainCanvas/playBtn");
        for (var i = 0; i < frames; i++)
        {
            replay.Frames.Add(new ReplayFrame
            {
                Delta = i == 1 ? 0.0171f : 1f / 60f,
                TimeScale = i == 2 ? 0f : 1f,
                Input = i == 1 ? FrameInput.PointerHeld | FrameInput.RightHalf | FrameInput.FromKeys : i == 2 ? FrameInput.Tapped : FrameInput.None,
                Keys = i == 2 ? 6u : 0u,
                KeysPressed = i == 2 ? 2u : 0u,
                FirstClick = replay.Clicks.Count,
                ClickCount = i == 0 ? 1 : 0,
            });
            // Added after the frame, because FirstClick took the count before it: frame 0 gets
            // FirstClick 0 and ClickCount 1, later frames FirstClick 1 and ClickCount 0. Adding
            // the click first would point frame 0 past the only click.
            if (i == 0)
            {
                replay.Clicks.Add(play);
            }
        }

        replay.Checks.Add(new ReplayCheck(0, 42));
        replay.Poses.Add(new GhostPose(0.1f, new Vector3(1, 2, 3), Quaternion.Identity));
        replay.Poses.Add(new GhostPose(0.2f, new Vector3(1, 2, 4), Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f)));
        replay.Outcome = new ReplayOutcome(5, 5, 2, frames - 1, DeathCause.Obstacle);
        return replay;
    }

    [Fact]
    public void EveryPartComesBackAsItWasWritten()
    {
        // The parts are compared without tolerance, so a delta, time or pose rounded on its way
        // through the file would fail here.
        var replay = Sample();
        var back = ReplayFile.Read(replay.ToBytes());

        Assert.Equal(replay.Start.Seeds, back.Start.Seeds);
        Assert.Equal(replay.Start.DailyDate, back.Start.DailyDate);
        Assert.Equal(replay.Start.Timing, back.Start.Timing);
        Assert.Equal(replay.Start.WallClock, back.Start.WallClock);
        Assert.Equal(replay.Start.StoredInts, back.Start.StoredInts);
        Assert.Equal(replay.Start.StoredTexts, back.Start.StoredTexts);
        Assert.Equal(replay.Frames, back.Frames);
        Assert.Equal(replay.ClickNames, back.ClickNames);
        Assert.Equal(replay.Clicks, back.Clicks);
        Assert.Equal(replay.Checks, back.Checks);
        Assert.Equal(replay.Poses, back.Poses);
        Assert.Equal(replay.Outcome, back.Outcome);
    }

    /// <summary>
    /// Each row pairs a fault's name with text its message must contain. The name is also the key
    /// of the switch in the test below, so a new row needs an arm there, or the test throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "empty", "is empty" },
        { "mark only", "cut short" },
        { "half", "cut short" },
        { "all but the last byte", "cut short" },
        { "another mark", "not a replay file" },
        { "another format", "format 9" },
        { "another build", "recorded by build 0.0.0-elsewhere" },
        { "a byte too many", "unexpected bytes" },
        { "frames claimed beyond the file", "cannot hold them" },
        { "a click on no button", "damaged" },
        { "a time scale no game runs at", "time scale 1E+30" },
        { "a delta that is no time", "not a time" },
        { "a physics phase of a thousand years", "its clock" },
        { "a real time that is no number", "its clock" },
        { "a game time before the launch", "its clock" },
        { "a frame count below zero", "its clock" },
        { "a pose that is no place", "pose 1 of the replay is damaged" },
        { "a pose that is no turn", "pose 1 of the replay is damaged" },
        { "a pose before the last", "pose 1 of the replay is damaged" },
        { "a pose at no time", "pose 0 of the replay is damaged" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ADamagedFileIsRefusedWithOneLineSayingWhy(string fault, string reason)
    {
        var good = Sample().ToBytes();
        // The slices follow the head of the file: 8 bytes of mark, then the format in two bytes,
        // low byte first, so 9, 0 reads as format 9. Faults further in are made on the replay
        // before it is written, so the bytes around them stay well formed. The physics phase of
        // 3.2e10 seconds is about 1,014 years; the pose time 0.05 falls before pose 0's 0.1.
        byte[] bytes = fault switch
        {
            "empty" => [],
            "mark only" => good[..8],
            "half" => good[..(good.Length / 2)],
            "all but the last byte" => good[..^1],
            "another mark" => [.. "NOTAREPL"u8, .. good[8..]],
            "another format" => [.. good[..8], 9, 0, .. good[10..]],
            "another build" => new Replay { BuildVersion = "0.0.0-elsewhere" }.ToBytes(),
            "a byte too many" => [.. good, 0],
            "frames claimed beyond the file" => ClaimFrames(Sample(frames: 0).ToBytes(), 5_000_000),
            "a click on no button" => ClickOnNoButton(),
            "a time scale no game runs at" => WithFrame((ref ReplayFrame f) => f.TimeScale = 1e30f),
            "a delta that is no time" => WithFrame((ref ReplayFrame f) => f.Delta = float.NaN),
            "a physics phase of a thousand years" => WithTiming(t => t with { PhysicsAccumulator = 3.2e10 }),
            "a real time that is no number" => WithTiming(t => t with { RealTime = double.NaN }),
            "a game time before the launch" => WithTiming(t => t with { GameTime = -1 }),
            "a frame count below zero" => WithTiming(t => t with { FrameCount = -5 }),
            "a pose that is no place" => WithPose(1, p => p with { Position = new Vector3(1, float.PositiveInfinity, 0) }),
            "a pose that is no turn" => WithPose(1, p => p with { Rotation = default }),
            "a pose before the last" => WithPose(1, p => p with { Time = 0.05f }),
            "a pose at no time" => WithPose(0, p => p with { Time = float.NaN }),
            _ => throw new ArgumentException(fault),
        };

        // Assert.Throws wants exactly this type, so an index or overflow exception escaping from
        // the reader fails the case too.
        var e = Assert.Throws<ReplayFileException>(() => { ReplayFile.Read(bytes); });
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void AHugeFileIsRefusedBeforeItIsRead()
    {
        var path = System.IO.Path.Combine(folder, "huge.replay");
        using (var file = File.Create(path))
        {
            // Sets the length one byte past the limit without writing any content. The using block
            // closes the file before Load opens it.
            file.SetLength(ReplayFile.MaxFileBytes + 1);
        }

        var e = Assert.Throws<ReplayFileException>(() => { ReplayFile.Load(path); });
        Assert.Contains("too large", e.Message);
        var missing = System.IO.Path.Combine(folder, "none.replay");
        Assert.Equal("no replay file at " + missing, Assert.Throws<ReplayFileException>(() => { ReplayFile.Load(missing); }).Message);
    }

    [Fact]
    public void WhatIsNoRegularFileIsRefusedWithoutHanging()
    {
        var directory = System.IO.Path.Combine(folder, "folder.replay");
        Directory.CreateDirectory(directory);
        Assert.Contains("cannot be read", Assert.Throws<ReplayFileException>(() => { ReplayFile.Load(directory); }).Message);

        if (!OperatingSystem.IsWindows())
        {
            // A FIFO with no writer: a plain open would wait for ever.
            var fifo = System.IO.Path.Combine(folder, "fifo.replay");
            using (var make = System.Diagnostics.Process.Start("mkfifo", fifo))
            {
                // Load must not run before the FIFO exists, or it would report a missing file
                // instead of one that cannot be read.
                make.WaitForExit();
            }

            Assert.Contains("cannot be read", Assert.Throws<ReplayFileException>(() => { ReplayFile.Load(fifo); }).Message);
        }
    }

    [Fact]
    public void ALinkInThePlaceOfTheReplaysFolderIsNotWrittenThroughAndThePlayerIsTold()
    {
        // Lies outside the test's own folder, so that Dispose does not cover it and the finally
        // block has to delete it.
        var elsewhere = Directory.CreateTempSubdirectory("switchback-elsewhere-").FullName;
        try
        {
            var data = System.IO.Path.Combine(folder, "data");
            Directory.CreateDirectory(data);
            File.CreateSymbolicLink(System.IO.Path.Combine(data, ReplayStore.FolderName), elsewhere);
            var notices = new List<string>();
            var store = new ReplayStore(data, notices.Add);

            // In a folder that can be written, the last game's flag and the date's flag would both
            // be true here, as this date has no earlier best. The second call shows that the
            // refusal lasts while the notice comes only once.
            Assert.Equal(new ReplayStore.Kept(false, false, false), store.Keep(Sample(), new Preferences()));
            Assert.Equal(new ReplayStore.Kept(false, false, false), store.Keep(Sample(), new Preferences()));

            // By default the enumeration skips hidden and system entries; with AttributesToSkip at
            // 0 a hidden temporary file would be found as well.
            Assert.Empty(Directory.GetFileSystemEntries(elsewhere, "*", new EnumerationOptions { AttributesToSkip = 0 }));
            Assert.Contains(store.Folder, Assert.Single(notices), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    [Fact]
    public void DamageAnywhereIsRefusedOrReadNeverAnotherFault()
    {
        var good = Sample(frames: 40).ToBytes();
        // The fixed seed makes the same 2000 damaged files on each run of the same runtime, so a
        // failure can be repeated.
        var random = new Random(5);
        for (var i = 0; i < 2000; i++)
        {
            // A fresh copy each round, so damage does not pile up from one round to the next.
            var bytes = (byte[])good.Clone();
            // The upper bound is exclusive: one to three bytes are overwritten, and a byte may
            // happen to get its old value back.
            for (var flips = random.Next(1, 4); flips > 0; flips--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            // About half the rounds keep the full length; the others cut the file anywhere from 0
            // to one byte short of it.
            var length = random.Next(2) == 0 ? bytes.Length : random.Next(bytes.Length);
            try
            {
                // Reading without an exception is fine, since some damage leaves a valid replay.
                // Only ReplayFileException is caught, so anything else fails the test.
                ReplayFile.Read(bytes.AsSpan(0, length));
            }
            catch (ReplayFileException)
            {
            }
        }
    }

    /// <summary>A file with no frames whose frame count is changed to <paramref name="frames"/>.</summary>
    static byte[] ClaimFrames(byte[] noFrames, int frames)
    {
        // After the frame count: no checks (1 byte), two poses (1 + 2 × 32) and the outcome (17).
        var tail = 1 + 1 + 64 + 17;
        // The count is written seven bits at a time, lowest first, with the high bit set on each
        // byte but the last. 5,000,000 becomes C0 96 B1 02: 64, 22, 49 and 2, each worth 128 times
        // the one before.
        var count = new List<byte>();
        for (var v = (uint)frames; ; v >>= 7)
        {
            count.Add((byte)(v >= 0x80 ? v | 0x80 : v));
            if (v < 0x80)
            {
                break;
            }
        }

        // The tail is 83 bytes, so the count should be the 84th from the end, a single zero. If
        // the layout changes, this stops the helper from overwriting some other byte.
        Assert.Equal(0, noFrames[^(tail + 1)]);
        return [.. noFrames[..^(tail + 1)], .. count, .. noFrames[^tail..]];
    }

    /// <summary>
    /// Sample has two poses, so index must be 0 or 1.
    /// </summary>
    static byte[] WithPose(int index, Func<GhostPose, GhostPose> change)
    {
        var replay = Sample();
        replay.Poses[index] = change(replay.Poses[index]);
        return replay.ToBytes();
    }

    static byte[] WithTiming(Func<FrameTiming, FrameTiming> change)
    {
        var replay = Sample();
        replay.Start.Timing = change(replay.Start.Timing);
        return replay.ToBytes();
    }

    /// <summary>
    /// Func cannot take a ref parameter, and the lambdas must change the caller's frame rather than
    /// a copy.
    /// </summary>
    delegate void FrameChange(ref ReplayFrame frame);

    static byte[] WithFrame(FrameChange change)
    {
        var replay = Sample();
        // The list hands out a copy of the frame, so the changed one has to be stored back. Index
        // 1 exists because Sample makes three frames by default.
        var frame = replay.Frames[1];
        change(ref frame);
        replay.Frames[1] = frame;
        return replay.ToBytes();
    }

    static byte[] ClickOnNoButton()
    {
        var replay = Sample();
        // Sample names a single button, so index 3 lies beyond the names in the file.
        replay.Clicks[0] = 3;
        return replay.ToBytes();
    }
}
