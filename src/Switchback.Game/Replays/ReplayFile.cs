/*
 * Turns a Replay into a compact byte array and back, refusing bad input with a one-line exception.
 * Write walks the replay through a growing Writer; Load fetches a file's bytes and hands them to
 * Read, which takes them apart with a Reader that tracks its place. No offsets or field names are
 * stored, so Write and Read must handle the same fields in the same order and widths, and a change
 * to one needs the same change in the other. Frames and checks are stored as changes from the one
 * before, so both sides must also start from the same values and carry them along alike.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>A replay that cannot be played: damaged, cut short, too large, or from another build. The message is one line.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// The replay file: a mark, the format and the build that wrote it, then the start, the frames,
/// the checks, the pose track and the outcome, little-endian. Every count and length read is
/// bounded by what is left of the file, so a damaged file is refused rather than believed.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Read refuses any other number, even for a ghost, so this has to change whenever the layout
    /// of the bytes does.
    /// </summary>
    public const int Format = 2;

    /// <summary>Larger files are refused before they are read: an hour of play takes a few megabytes.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Caps the pose track as well as the frames. At 60 frames a second it is about 92 hours of
    /// play.
    /// </summary>
    const int MaxFrames = 20_000_000;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and held to on both sides: the writer throws on a
    /// longer text and the reader refuses one.
    /// </summary>
    const int MaxStringBytes = 4096;
    const int MaxStoredValues = 4096;
    const int MaxClickNames = 1024;
    const int MaxSeeds = 64;
    /// <summary>
    /// Eight floats of four bytes: the time, three for the position and four for the rotation. It
    /// must match what Write stores for a pose, as Read uses it to bound the count.
    /// </summary>
    const int PoseBytes = 4 * 8;

    /// <summary>Clock totals of a game begun within about thirty years of the launch.</summary>
    const double MaxClockSeconds = 1e9;

    /// <summary>
    /// NaN fails both comparisons and infinity fails the second, so neither passes as a time.
    /// </summary>
    static bool IsClockTime(double seconds) => seconds >= 0 && seconds <= MaxClockSeconds;

    /// <summary>
    /// The game runs at 0 or 1; a frame at a huge scale would owe more physics steps than can ever
    /// be run (the accumulator never comes down), so a playback of it would hang.
    /// </summary>
    public const float MaxTimeScale = 10f;

    static readonly byte[] Mark = "SWBKRPLY"u8.ToArray();
    /// <summary>
    /// Strict both ways: bytes that are not UTF-8 throw on reading instead of turning into
    /// replacement characters, which would quietly change a key or a button name.
    /// </summary>
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    [Flags]
    enum FrameFlags : byte
    {
        /// <summary>
        /// The low five bits are the FrameInput values 1 to 16 as they stand. A sixth input flag
        /// would be 32 and collide with NewDelta, so it would need a new layout.
        /// </summary>
        InputMask = 31,
        NewDelta = 32,
        NewScale = 64,
        More = 128,
    }

    /// <summary>The second flags byte, present only when <see cref="FrameFlags.More"/> is set.</summary>
    [Flags]
    enum MoreFlags : byte
    {
        NewKeys = 1,
        KeysPressed = 2,
        Clicks = 4,
    }

    /// <summary>The build this game is: a replay plays back only on the build that recorded it.</summary>
    public static string BuildVersion { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "unknown";

    // Optimised from its first call: at its first tier a game over's loop over the frames was
    // recompiled in the frame of a later game over, once, after about a dozen games (17-22 ms).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Write(Replay replay)
    {
        var w = new Writer();
        w.Bytes(Mark);
        w.U16(Format);
        w.String(replay.BuildVersion);

        var start = replay.Start;
        w.U8(start.DailyDate is null ? (byte)0 : (byte)1);
        // Written as 0 when there is no date, so the field keeps its width. Day 0 is itself a
        // valid date (1 January of year 1), which is why the byte before it says whether there is
        // one.
        w.I32(start.DailyDate?.DayNumber ?? 0);
        w.I32(start.Vehicle);
        w.I32(start.GamesFinished);
        // Two booleans share a byte: bit 0 begins at once, bit 1 carries the score. A continue
        // with both set is stored as 3.
        w.U8((byte)((start.BeginsAtOnce ? 1 : 0) | (start.CarriesScore ? 2 : 0)));
        w.I32(start.CarriedScore);
        w.I32(start.CarriedPerfect);
        w.F64(start.Timing.GameTime);
        w.F64(start.Timing.RealTime);
        w.F64(start.Timing.PhysicsTime);
        w.I64(start.Timing.FrameCount);
        w.F64(start.Timing.PhysicsAccumulator);
        w.I64(start.WallClock.ToBinary());
        w.Count(start.Seeds.Count);
        foreach (var seed in start.Seeds)
        {
            w.I32(seed);
        }

        w.Count(start.StoredInts.Count);
        // Sorted by ordinal key so that the same values give the same bytes, whatever order they
        // were added to the dictionary in.
        foreach (var (key, value) in start.StoredInts.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.String(key);
            w.I32(value);
        }

        w.Count(start.StoredTexts.Count);
        foreach (var (key, value) in start.StoredTexts.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.String(key);
            w.String(value);
        }

        w.Count(replay.ClickNames.Count);
        foreach (var name in replay.ClickNames)
        {
            w.String(name);
        }

        // Frames carry only what changed since the frame before: a headless frame is one byte.
        w.Count(replay.Frames.Count);
        // The values a first frame is compared with. Read starts from the same three; if they
        // differed, the leading frames that store no change would come back wrong.
        var delta = DefaultDelta;
        var scale = 1f;
        var keys = 0u;
        foreach (var f in replay.Frames)
        {
            var flags = (FrameFlags)f.Input & FrameFlags.InputMask;
            // Compared by bits, not by value: 0 and -0 are equal as floats, so a change between
            // them would be lost, and a NaN differs from itself, so it would be stored again each
            // frame.
            flags |= BitConverter.SingleToInt32Bits(f.Delta) != BitConverter.SingleToInt32Bits(delta) ? FrameFlags.NewDelta : 0;
            flags |= BitConverter.SingleToInt32Bits(f.TimeScale) != BitConverter.SingleToInt32Bits(scale) ? FrameFlags.NewScale : 0;
            var more = f.Keys != keys ? MoreFlags.NewKeys : 0;
            more |= f.KeysPressed != 0 ? MoreFlags.KeysPressed : 0;
            more |= f.ClickCount > 0 ? MoreFlags.Clicks : 0;
            // The second byte is announced here and written just after. A frame with the pointer
            // held (1), a new delta (32) and a key pressed has flags 1 + 32 + 128 = 161, then a
            // second byte of 2, then the delta, then the pressed keys.
            flags |= more != 0 ? FrameFlags.More : 0;
            w.U8((byte)flags);
            if (more != 0)
            {
                w.U8((byte)more);
            }

            if ((flags & FrameFlags.NewDelta) != 0)
            {
                // The assignment inside the call moves the running value on, so the next frame is
                // compared with this one. The scale and the held keys below work the same way.
                w.F32(delta = f.Delta);
            }

            if ((flags & FrameFlags.NewScale) != 0)
            {
                w.F32(scale = f.TimeScale);
            }

            if ((more & MoreFlags.NewKeys) != 0)
            {
                // The key bits are stored as a variable-length number: a mask using just the
                // lowest seven bits takes one byte. Presses, unlike held keys, are not carried
                // over, so they are stored whenever they are not zero.
                w.Count((int)(keys = f.Keys));
            }

            if ((more & MoreFlags.KeysPressed) != 0)
            {
                w.Count((int)f.KeysPressed);
            }

            if (f.ClickCount > 0)
            {
                w.Count(f.ClickCount);
                for (var i = 0; i < f.ClickCount; i++)
                {
                    // The frame's clicks are the run of ClickCount entries from FirstClick.
                    // FirstClick itself is not stored, as Read finds it again by counting the
                    // clicks before.
                    w.Count(replay.Clicks[f.FirstClick + i]);
                }
            }
        }

        w.Count(replay.Checks.Count);
        var lastFrame = 0;
        foreach (var check in replay.Checks)
        {
            // Stored as the distance from the check before, which keeps it short: checks at frames
            // 60, 120 and 185 become 60, 60 and 65, one byte each. The checks must be in frame
            // order, since a negative distance would be written as a huge number that Read
            // refuses.
            w.Count(check.Frame - lastFrame);
            lastFrame = check.Frame;
            w.U32(check.Hash);
        }

        w.Count(replay.Poses.Count);
        foreach (var pose in replay.Poses)
        {
            w.F32(pose.Time);
            w.F32(pose.Position.X);
            w.F32(pose.Position.Y);
            w.F32(pose.Position.Z);
            w.F32(pose.Rotation.X);
            w.F32(pose.Rotation.Y);
            w.F32(pose.Rotation.Z);
            w.F32(pose.Rotation.W);
        }

        var outcome = replay.Outcome;
        w.I32(outcome.Score);
        w.I32(outcome.Gates);
        w.I32(outcome.Coins);
        w.I32(outcome.DeathFrame);
        w.U8((byte)outcome.Cause);
        return w.ToArray();
    }

    /// <summary>Reads a replay file; any fault (missing, too large, damaged, another build) is one <see cref="ReplayFileException"/>.</summary>
    public static Replay Load(string path, bool anyBuild = false)
    {
        // Read as the other stored files are: only a regular file, and only up to the cap.
        var state = StoredFile.TryRead(path, MaxFileBytes, out var bytes, out var problem);
        // Each failed state listed becomes the one exception type callers catch; a state not
        // listed goes on to Read with the bytes.
        switch (state)
        {
            case StoredFileState.Missing:
                throw new ReplayFileException($"no replay file at {path}");
            case StoredFileState.TooLarge:
                throw new ReplayFileException($"the replay file is too large (a replay is at most {MaxFileBytes / (1024 * 1024)} MB)");
            case StoredFileState.NotRegular:
            case StoredFileState.Unreadable:
                throw new ReplayFileException($"the replay file cannot be read ({problem})");
        }

        return Read(bytes, anyBuild);
    }

    /// <summary>Reads a replay from its bytes, checking the build first unless <paramref name="anyBuild"/> (a ghost needs only the poses).</summary>
    public static Replay Read(ReadOnlySpan<byte> bytes, bool anyBuild = false)
    {
        if (bytes.Length == 0)
        {
            throw new ReplayFileException("the replay file is empty");
        }

        // Load has already held the file to this cap, but Read is public and can be given bytes
        // from elsewhere.
        if (bytes.Length > MaxFileBytes)
        {
            throw new ReplayFileException($"the replay file is too large ({bytes.Length} bytes; a replay is at most {MaxFileBytes / (1024 * 1024)} MB)");
        }

        var r = new Reader(bytes);
        // The length is tested first because slicing a shorter span would throw an exception of
        // another type. It also covers the Skip below, which checks nothing itself.
        if (bytes.Length < Mark.Length || !bytes[..Mark.Length].SequenceEqual(Mark))
        {
            throw new ReplayFileException("not a replay file (it does not begin with the replay mark)");
        }

        r.Skip(Mark.Length);
        var format = r.U16("the format");
        // Checked before anything else is read, since the meaning of all later bytes hangs on it.
        // Unlike the build, it is not waived by anyBuild.
        if (format != Format)
        {
            throw new ReplayFileException($"the replay is in format {format}; this build reads format {Format}");
        }

        var build = r.String("the build version");
        if (build != BuildVersion && !anyBuild)
        {
            throw new ReplayFileException($"the replay was recorded by build {build}; this is build {BuildVersion}");
        }

        var replay = new Replay { BuildVersion = build };
        var start = replay.Start;
        var hasDaily = r.U8("the start") != 0;
        // Read even when there is no daily date, because Write stores it either way and the next
        // field would otherwise begin four bytes early.
        var day = r.I32("the start");
        if (hasDaily)
        {
            // FromDayNumber throws its own exception outside this range, and callers such as the
            // ghost catch just ReplayFileException.
            if (day < DateOnly.MinValue.DayNumber || day > DateOnly.MaxValue.DayNumber)
            {
                throw new ReplayFileException($"the replay's daily date is out of range ({day})");
            }

            start.DailyDate = DateOnly.FromDayNumber(day);
        }

        start.Vehicle = r.I32("the start");
        start.GamesFinished = r.I32("the start");
        var startFlags = r.U8("the start");
        start.BeginsAtOnce = (startFlags & 1) != 0;
        start.CarriesScore = (startFlags & 2) != 0;
        start.CarriedScore = r.I32("the start");
        start.CarriedPerfect = r.I32("the start");
        // Arguments are evaluated from left to right, so these reads follow the order Write stored
        // them in: game, real and physics time, the frame count, then the accumulator.
        start.Timing = new FrameTiming(
            r.F64("the start"), r.F64("the start"), r.F64("the start"), r.I64("the start"), r.F64("the start"));
        if (!IsClockTime(start.Timing.GameTime) || !IsClockTime(start.Timing.RealTime) || !IsClockTime(start.Timing.PhysicsTime)
            || start.Timing.FrameCount < 0 || !(Math.Abs(start.Timing.PhysicsAccumulator) < 1))
        {
            // A physics phase of many steps would be owed all at once (a huge one never comes down: a hang).
            throw new ReplayFileException("the replay's start is damaged (its clock is no time a game runs at)");
        }

        try
        {
            // Not every 64-bit number is a DateTime; FromBinary throws an ArgumentException for
            // ticks out of range.
            start.WallClock = DateTime.FromBinary(r.I64("the start"));
        }
        catch (ArgumentException)
        {
            throw new ReplayFileException("the replay's start is damaged (its wall clock is no moment)");
        }
        var seeds = r.Count("the seeds", MaxSeeds, 4);
        for (var i = 0; i < seeds; i++)
        {
            start.Seeds.Add(r.I32("the seeds"));
        }

        // Five is the smallest entry: one length byte for an empty key and four for the value. The
        // texts below need two, a length byte each for key and value.
        var ints = r.Count("the stored values", MaxStoredValues, 5);
        for (var i = 0; i < ints; i++)
        {
            // The key in the brackets is evaluated before the right-hand side, as the file has
            // them. A key that appears twice keeps its last value, where Add would throw.
            start.StoredInts[r.String("the stored values")] = r.I32("the stored values");
        }

        var texts = r.Count("the stored texts", MaxStoredValues, 2);
        for (var i = 0; i < texts; i++)
        {
            start.StoredTexts[r.String("the stored texts")] = r.String("the stored texts");
        }

        var names = r.Count("the button names", MaxClickNames, 1);
        for (var i = 0; i < names; i++)
        {
            replay.ClickNames.Add(r.String("the button names"));
        }

        var frames = r.Count("the frames", MaxFrames, 1);
        // Reserved in one go. The count has been checked against the bytes left, at one byte a
        // frame at least, so a damaged count cannot ask for more frames than the file has bytes.
        replay.Frames.Capacity = frames;
        var delta = DefaultDelta;
        var scale = 1f;
        var keys = 0u;
        for (var i = 0; i < frames; i++)
        {
            var flags = (FrameFlags)r.U8("the frames");
            var more = (flags & FrameFlags.More) != 0 ? (MoreFlags)r.U8("the frames") : 0;
            // An unknown bit could stand for data this reader would not take, and everything after
            // it would then be read out of place.
            if ((more & ~(MoreFlags.NewKeys | MoreFlags.KeysPressed | MoreFlags.Clicks)) != 0)
            {
                throw new ReplayFileException($"frame {i} of the replay is damaged (unknown flags {(byte)more:x2})");
            }

            if ((flags & FrameFlags.NewDelta) != 0)
            {
                delta = r.F32("the frames");
            }

            if ((flags & FrameFlags.NewScale) != 0)
            {
                scale = r.F32("the frames");
            }

            if ((more & MoreFlags.NewKeys) != 0)
            {
                // This is a set of bits, not a number of entries, so the 0 turns off the test
                // against the bytes left.
                keys = (uint)r.Count("the frames", int.MaxValue, 0);
            }

            var pressed = (more & MoreFlags.KeysPressed) != 0 ? (uint)r.Count("the frames", int.MaxValue, 0) : 0u;

            // Written as a negated comparison so that NaN is refused too. The running values are
            // tested, whether this frame stored them or kept them from an earlier one.
            if (!(delta >= 0f) || !float.IsFinite(delta) || !(scale >= 0f) || !float.IsFinite(scale))
            {
                throw new ReplayFileException($"frame {i} of the replay is damaged (its delta or time scale is not a time)");
            }

            if (scale > MaxTimeScale)
            {
                throw new ReplayFileException($"frame {i} of the replay is damaged (time scale {scale.ToString(CultureInfo.InvariantCulture)}; a game runs at {MaxTimeScale.ToString(CultureInfo.InvariantCulture)} at most)");
            }

            // FirstClick is taken before this frame's clicks are added, so it points at the first
            // of them; a frame without clicks gets the place where the next would go.
            var frame = new ReplayFrame
            {
                Delta = delta,
                TimeScale = scale,
                Input = (FrameInput)(flags & FrameFlags.InputMask),
                Keys = keys,
                KeysPressed = pressed,
                FirstClick = replay.Clicks.Count,
            };
            if ((more & MoreFlags.Clicks) != 0)
            {
                frame.ClickCount = r.Count("the clicks", 64, 1);
                for (var c = 0; c < frame.ClickCount; c++)
                {
                    var name = r.Count("the clicks", int.MaxValue, 0);
                    if (name >= replay.ClickNames.Count)
                    {
                        throw new ReplayFileException($"frame {i} of the replay is damaged (it clicks button {name} of {replay.ClickNames.Count})");
                    }

                    replay.Clicks.Add(name);
                }
            }

            // Added last because the frame is a struct: the list keeps a copy, and a ClickCount
            // set afterwards would not reach it.
            replay.Frames.Add(frame);
        }

        var checks = r.Count("the checks", frames, 5);
        var frameAt = 0;
        for (var i = 0; i < checks; i++)
        {
            // Undoes the distances from Write. The sum cannot overflow: it was below the frame
            // count before, and each step is at most the frame count, itself capped at 20 million.
            // A distance of 0 is accepted.
            frameAt += r.Count("the checks", frames, 0);
            if (frameAt >= frames)
            {
                throw new ReplayFileException($"check {i} of the replay is damaged (it is past the last frame)");
            }

            replay.Checks.Add(new ReplayCheck(frameAt, r.U32("the checks")));
        }

        var poses = r.Count("the pose track", MaxFrames, PoseBytes);
        replay.Poses.Capacity = poses;
        for (var i = 0; i < poses; i++)
        {
            var time = r.F32("the pose track");
            var position = new Vector3(r.F32("the pose track"), r.F32("the pose track"), r.F32("the pose track"));
            var rotation = new Quaternion(r.F32("the pose track"), r.F32("the pose track"), r.F32("the pose track"), r.F32("the pose track"));

            // The ghost is placed from these: a place, a turn and a time after the last, as recorded.
            var length = rotation.Length();
            // Times must rise strictly, with the first pose having none to follow. One NaN or
            // infinity makes the sum of the coordinates non-finite, so a single test covers all
            // three. The rotation may be off unit length by under 1%, and a NaN length fails as
            // well.
            if (!(time >= 0f && float.IsFinite(time)) || (i > 0 && !(time > replay.Poses[^1].Time))
                || !float.IsFinite(position.X + position.Y + position.Z) || !(length > 0.99f && length < 1.01f))
            {
                throw new ReplayFileException($"pose {i} of the replay is damaged (no place, turn or time after the last)");
            }

            replay.Poses.Add(new GhostPose(time, position, rotation));
        }

        var score = r.I32("the outcome");
        var gates = r.I32("the outcome");
        var coins = r.I32("the outcome");
        var deathFrame = r.I32("the outcome");
        var cause = r.U8("the outcome");
        // Math.Max lets a replay without frames through with a death frame of 0; otherwise it must
        // be the index of a frame that was read.
        if (cause > (byte)DeathCause.Fall || deathFrame < 0 || deathFrame >= Math.Max(1, frames))
        {
            throw new ReplayFileException("the replay's outcome is damaged");
        }

        replay.Outcome = new ReplayOutcome(score, gates, coins, deathFrame, (DeathCause)cause);
        // Bytes left over mean that the reader and the file disagree somewhere, even if each field
        // looked right by itself.
        if (r.Left > 0)
        {
            throw new ReplayFileException($"the replay file has {r.Left} unexpected bytes after its end");
        }

        return replay;
    }

    /// <summary>A headless frame's delta: frames that keep it store no delta.</summary>
    const float DefaultDelta = 1f / 60f;

    sealed class Writer
    {
        byte[] buffer = new byte[256];
        int length;

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

        /// <summary>The next <paramref name="n"/> bytes of the file, for the caller to fill.</summary>
        Span<byte> Take(int n)
        {
            // Grows to twice the size, or to the exact need when that is more: with 250 of 256
            // bytes used, 8 more give 512, while 4096 more give 4346. Growing replaces the array,
            // so a span from an earlier call must be filled before the next call.
            if (buffer.Length - length < n)
            {
                Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
            }

            var span = buffer.AsSpan(length, n);
            length += n;
            return span;
        }

        public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

        public void U8(byte value) => Take(1)[0] = value;

        public void U16(int value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)value);

        public void I32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

        public void U32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);

        public void I64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

        public void F32(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

        public void F64(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

        /// <summary>An unsigned number in 7-bit groups, low first.</summary>
        public void Count(int value)
        {
            // Each byte holds seven bits, and its top bit says that more follow. 300 is written as
            // AC 02: the low seven bits (2C) with the top bit set, then 300 >> 7 = 2. The cast to
            // uint lets a negative number end too, after five bytes.
            var v = (uint)value;
            while (v >= 0x80)
            {
                U8((byte)(v | 0x80));
                v >>= 7;
            }

            U8((byte)v);
        }

        public void String(string text)
        {
            // Measured after encoding, and before the length goes out, so a text that is refused
            // leaves nothing half written.
            var bytes = Utf8.GetBytes(text);
            if (bytes.Length > MaxStringBytes)
            {
                throw new ArgumentException($"a replay text is at most {MaxStringBytes} bytes", nameof(text));
            }

            Count(bytes.Length);
            Bytes(bytes);
        }
    }

    ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        readonly ReadOnlySpan<byte> bytes = bytes;
        int at;

        public readonly int Left => bytes.Length - at;

        /// <summary>
        /// Moves on without a check, so the caller must know that the bytes are there.
        /// </summary>
        public void Skip(int n) => at += n;

        ReadOnlySpan<byte> Take(int n, string part)
        {
            // Every typed read below comes through here, so a file that ends early gives a message
            // naming the part instead of a slicing error.
            if (Left < n)
            {
                throw new ReplayFileException($"the replay file is cut short (it ends inside {part})");
            }

            var span = bytes.Slice(at, n);
            at += n;
            return span;
        }

        public byte U8(string part) => Take(1, part)[0];

        public int U16(string part) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, part));

        public int I32(string part) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, part));

        public uint U32(string part) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, part));

        public long I64(string part) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, part));

        public float F32(string part) => BinaryPrimitives.ReadSingleLittleEndian(Take(4, part));

        public double F64(string part) => BinaryPrimitives.ReadDoubleLittleEndian(Take(8, part));

        /// <summary>
        /// A count of at most <paramref name="max"/>, whose entries take at least <paramref name="bytesEach"/>
        /// bytes each: a count the rest of the file cannot hold is damage, refused before anything is made for it.
        /// </summary>
        public int Count(string part, int max, int bytesEach)
        {
            ulong value = 0;
            for (var shift = 0; ; shift += 7)
            {
                // At most five bytes are taken, at shifts 0, 7, 14, 21 and 28. That is 35 bits,
                // more than an int holds, which is why the value is gathered in a ulong and
                // compared with max before the cast.
                if (shift > 28)
                {
                    throw new ReplayFileException($"the replay file is damaged (a number in {part} is too long)");
                }

                var b = U8(part);
                value |= (ulong)(b & 0x7f) << shift;
                if ((b & 0x80) == 0)
                {
                    break;
                }
            }

            // Ten poses of 32 bytes claim 320 bytes, so they are refused when 300 are left. The
            // first test also keeps the product small enough not to overflow.
            if (value > (ulong)max || (bytesEach > 0 && value * (ulong)bytesEach > (ulong)Left))
            {
                throw new ReplayFileException($"the replay file is cut short or damaged ({part} claim {value} entries; the rest of the file cannot hold them)");
            }

            return (int)value;
        }

        public string String(string part)
        {
            var length = Count(part, MaxStringBytes, 1);
            try
            {
                return Utf8.GetString(Take(length, part));
            }
            catch (DecoderFallbackException)
            {
                throw new ReplayFileException($"the replay file is damaged (a text in {part} is not UTF-8)");
            }
        }
    }
}
