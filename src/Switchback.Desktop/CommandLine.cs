/*
 * Turns the game's command line into an Options record, using System.CommandLine for the parsing,
 * the help and the completions. Each flag is a static Option object that serves both as its
 * definition in the root command and as the key Read looks its value up with. Custom parsers check
 * single values and report bad ones as errors on the result, and a validator on the root refuses
 * flags that contradict each other. Callers either use TryParse for the whole path, or call Parse,
 * look at IsRequest and the errors themselves, and then call Read.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Switchback.Desktop;

/// <summary>The options the game is started with.</summary>
public sealed record Options
{
    /// <summary>
    /// Set by TryParse only; when it is true the other properties hold their defaults, whatever
    /// else was on the line.
    /// </summary>
    public bool Help { get; init; }

    public bool Headless { get; init; }

    /// <summary>
    /// Null when the flag was not given, which differs from 0, a value the flag accepts.
    /// </summary>
    public int? Frames { get; init; }

    public int? Seed { get; init; }

    public string? DataDir { get; init; }

    /// <summary>
    /// Read states this default and the one for Height again for a line without --size, so change
    /// them together.
    /// </summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>True when <c>--size</c> was given, so it wins over the remembered window size.</summary>
    public bool SizeGiven { get; init; }

    public bool Fullscreen { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>The frame the screenshot is taken at; null means the last frame of a <c>--frames</c> run, else frame 60.</summary>
    public int? ScreenshotFrame { get; init; }

    public string? LogFile { get; init; }

    /// <summary>Show the game's own messages on the console too, not only in the log file.</summary>
    public bool Verbose { get; init; }

    /// <summary>Let the scripted player drive.</summary>
    public bool Bot { get; init; }

    /// <summary>Start a game at once instead of waiting on the start screen.</summary>
    public bool Start { get; init; }

    /// <summary>A replay file to play instead of a game.</summary>
    public string? Replay { get; init; }

    /// <summary>Play the daily road (of <see cref="DailyDate"/>, else today's).</summary>
    public bool Daily { get; init; }

    /// <summary>
    /// A date is enough to choose the daily road: Read sets Daily whenever this has a value.
    /// </summary>
    public DateOnly? DailyDate { get; init; }
}

/// <summary>The game's flags, their help and their completions.</summary>
public static class CommandLine
{
    static readonly Option<bool> Headless = new("--headless") { Description = "run the game loop without a window" };

    static readonly Option<int?> Frames = Whole("--frames", "N", "quit after N frames (in a window too)", min: 0);

    static readonly Option<int?> Seed = Whole("--seed", "S", "seed the random generator, so a run replays exactly", min: int.MinValue);

    static readonly Option<string?> DataDir = FullPath("--data-dir", "DIR", "keep preferences and saves in DIR");

    static readonly Option<(int Width, int Height)?> Size = new("--size")
    {
        Description = "window size in pixels (default 1280x720, else the last one used)",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };

    static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "start fullscreen (F11 toggles)" };

    static readonly Option<string?> Screenshot = FullPath("--screenshot", "PATH", "save a PNG of the window to PATH");

    static readonly Option<int?> ScreenshotFrame = Whole(
        "--screenshot-frame", "N", "the frame to take it at (default: the last of --frames, else 60)", min: 1);

    static readonly Option<string?> LogFile = FullPath("--log", "FILE", "also append the log to FILE");

    static readonly Option<bool> Verbose = new("--verbose") { Description = "show the game's messages on the console too" };

    static readonly Option<bool> Bot = new("--bot") { Description = "let the scripted player drive" };

    static readonly Option<bool> Start = new("--start") { Description = "start a game without waiting for a click" };

    static readonly Option<string?> Replay = FullPath("--replay", "FILE", "play a replay file (with --headless: check it and print its result)");

    static readonly Option<bool> Daily = new("--daily") { Description = "play today's daily road (UTC)" };

    static readonly Option<DateOnly?> DailyDate = new("--daily-date")
    {
        Description = "play the daily road of this date instead of today's",
        HelpName = "YYYY-MM-DD",
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // The exact format and invariant culture make the same text valid on every machine; a
            // month or day without its leading zero is refused.
            if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            {
                return date;
            }

            result.AddError($"--daily-date needs a date as YYYY-MM-DD, not '{text}'");
            return null;
        },
    };

    /// <summary>
    /// Must stay below the option fields: static initialisers run in textual order, and Build would
    /// otherwise add options that are still null.
    /// </summary>
    static readonly RootCommand Root = Build();

    // A game is started from a desktop or a shell, not with '@file' arguments.
    static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>The help text, as <c>--help</c> prints it.</summary>
    public static string Usage
    {
        get
        {
            // Runs the real help action with its output sent to a string, so the text follows the
            // option definitions and needs no second copy here.
            using var text = new StringWriter(CultureInfo.InvariantCulture);
            Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text });
            return text.ToString();
        }
    }

    /// <summary>Parses the arguments; the result's errors, help and completion requests are the caller's to act on.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args) => Root.Parse(args, Parsing);

    /// <summary>True when the result asks for something other than a run: help, or completions.</summary>
    public static bool IsRequest(ParseResult result) =>
        result.Action is HelpAction || (result.Errors.Count == 0 && result.Action is not null);

    /// <summary>
    /// Returns true for a help request as well as for a valid line, so check options.Help before
    /// starting a game. On false, options holds defaults and error has every message, one to a
    /// line.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string error)
    {
        var result = Parse(args);
        options = new Options { Help = result.Action is HelpAction };
        error = string.Join(Environment.NewLine, result.Errors.Select(e => e.Message));
        // Help is answered before the errors are looked at, so asking for it does not fail on
        // another bad flag.
        if (options.Help)
        {
            return true;
        }

        if (result.Errors.Count > 0)
        {
            return false;
        }

        options = Read(result);
        return true;
    }

    /// <summary>The options of a result without errors.</summary>
    public static Options Read(ParseResult result)
    {
        // Null means --size was not given. Width and Height then fall back to 1280 and 720 and
        // SizeGiven stays false, so an explicit 1280x720 can still be told from the default.
        var size = result.GetValue(Size);
        return new Options
        {
            Headless = result.GetValue(Headless),
            Frames = result.GetValue(Frames),
            Seed = result.GetValue(Seed),
            DataDir = result.GetValue(DataDir),
            Width = size?.Width ?? 1280,
            Height = size?.Height ?? 720,
            SizeGiven = size is not null,
            Fullscreen = result.GetValue(Fullscreen),
            Screenshot = result.GetValue(Screenshot),
            ScreenshotFrame = result.GetValue(ScreenshotFrame),
            LogFile = result.GetValue(LogFile),
            Verbose = result.GetValue(Verbose),
            Bot = result.GetValue(Bot),
            Start = result.GetValue(Start),
            Replay = result.GetValue(Replay),
            Daily = result.GetValue(Daily) || result.GetValue(DailyDate) is not null,
            DailyDate = result.GetValue(DailyDate),
        };
    }

    /// <summary>
    /// An option has to be listed here to be recognised, and also copied in Read to reach the game.
    /// </summary>
    static RootCommand Build()
    {
        var root = new RootCommand("Switchback: a 3D arcade driving game.")
        {
            Headless, Frames, Seed, DataDir, Size, Fullscreen, Screenshot, ScreenshotFrame, LogFile, Verbose, Bot, Start,
            Replay, Daily, DailyDate,
        };
        // These rules span several flags, so they belong to the command rather than to one
        // option's parser. Both are checked, so one line can report both errors.
        root.Validators.Add(command =>
        {
            // GetResult asks whether a flag with a value was given at all, without needing the
            // value itself.
            if (command.GetValue(Headless) && command.GetResult(Screenshot) is not null)
            {
                command.AddError("--screenshot needs a window: drop --headless");
            }

            // --daily-date is tested separately because it implies Daily only later, in Read; here
            // GetValue(Daily) sees just the --daily flag.
            if (command.GetResult(Replay) is not null && (command.GetValue(Bot) || command.GetValue(Daily) || command.GetResult(DailyDate) is not null))
            {
                command.AddError("--replay plays a recorded game: drop --bot and --daily");
            }
        });
        return root;
    }

    /// <summary>
    /// Builds an option for a whole number no smaller than min; int.MinValue stands for no lower
    /// bound and leaves the bound out of the message.
    /// </summary>
    static Option<int?> Whole(string name, string valueName, string description, int min) => new(name)
    {
        Description = description,
        HelpName = valueName,
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // Signs are let through so that a negative number gets the message with the bound: -3
            // for --frames parses, fails against 0, and is reported as needing "a whole number of
            // 0 or more".
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min)
            {
                return value;
            }

            var bound = min == int.MinValue ? "" : $" of {min} or more";
            result.AddError($"{name} needs a whole number{bound}, not '{text}'");
            // Null is also what an absent flag gives, so the error added above is what marks the
            // line as bad.
            return null;
        },
    };

    /// <summary>
    /// Builds an option whose value becomes an absolute path while parsing, so a later change of
    /// the current directory does not move it. Whether the path exists is not checked. A name that
    /// does start with two dashes can be given as "./--name".
    /// </summary>
    static Option<string?> FullPath(string name, string valueName, string description) => new(name)
    {
        Description = description,
        HelpName = valueName,
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (text.StartsWith("--", StringComparison.Ordinal))
            {
                // "--screenshot --frames 3" forgot the path; a file named like a flag is never meant.
                result.AddError($"{name} needs a value before '{text}'");
                return null;
            }

            try
            {
                // Empty text skips the conversion, and a path the platform rejects is caught
                // below; both then reach the one error after the try.
                if (text.Length > 0)
                {
                    return Path.GetFullPath(text);
                }
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
            }

            result.AddError($"{name} needs a path, not '{text}'");
            return null;
        },
    };

    /// <summary>
    /// Reads sizes such as "1280x720", with either case of x. Both limits are inclusive, and
    /// anything else adds an error and gives null.
    /// </summary>
    static (int Width, int Height)? ParseSize(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Splits at the first x: in "1280x720" that is index 4, leaving "1280" and "720". Without
        // an x the index is -1, and with nothing before it 0, so the test for x > 0 refuses both
        // before the text is sliced.
        var x = text.IndexOfAny(['x', 'X']);
        // NumberStyles.None allows digits only, so signs and spaces fail, and so does "800x600x2",
        // whose second half is "600x2".
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= 160 and <= 7680 && height is >= 120 and <= 4320)
        {
            return (width, height);
        }

        result.AddError($"--size needs WIDTHxHEIGHT between 160x120 and 7680x4320, not '{text}'");
        return null;
    }
}
