using System.Globalization;

namespace Switchback.Desktop;

/// <summary>The options the game is started with.</summary>
public sealed record Options
{
    public bool Help { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public int? Seed { get; init; }

    public string? DataDir { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>The frame the screenshot is taken at; null means the last frame of a <c>--frames</c> run, else frame 60.</summary>
    public int? ScreenshotFrame { get; init; }

    public string? LogFile { get; init; }

    /// <summary>Let the scripted player drive.</summary>
    public bool Bot { get; init; }

    /// <summary>Start a game at once instead of waiting on the start screen.</summary>
    public bool Start { get; init; }
}

/// <summary>A small hand parser for the game's flags.</summary>
public static class CommandLine
{
    public const string Usage = """
        usage: switchback [options]
          --headless              run the game loop without a window
          --frames N              quit after N frames (in a window too)
          --seed S                seed the random generator, so a run replays exactly
          --data-dir DIR          keep preferences and saves in DIR
          --size WxH              window size in pixels (default 1280x720)
          --fullscreen            start fullscreen (F11 toggles)
          --screenshot PATH       save a PNG of the window to PATH
          --screenshot-frame N    the frame to take it at (default: the last of --frames, else 60)
          --log FILE              also append the log to FILE
          --bot                   let the scripted player drive
          --start                 start a game without waiting for a click
          --help                  show this text
        """;

    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--fullscreen":
                    options = options with { Fullscreen = true };
                    break;
                case "--bot":
                    options = options with { Bot = true };
                    break;
                case "--start":
                    options = options with { Start = true };
                    break;
                case "--frames":
                    if (!TryInt(args, ref i, arg, min: 0, out var frames, out error))
                    {
                        return false;
                    }

                    options = options with { Frames = frames };
                    break;
                case "--screenshot-frame":
                    if (!TryInt(args, ref i, arg, min: 1, out var shotFrame, out error))
                    {
                        return false;
                    }

                    options = options with { ScreenshotFrame = shotFrame };
                    break;
                case "--seed":
                    if (!TryInt(args, ref i, arg, min: int.MinValue, out var seed, out error))
                    {
                        return false;
                    }

                    options = options with { Seed = seed };
                    break;
                case "--size":
                    if (!TryValue(args, ref i, arg, out var size, out error))
                    {
                        return false;
                    }

                    if (!TryParseSize(size, out var w, out var h))
                    {
                        error = $"--size needs WIDTHxHEIGHT between 160x120 and 7680x4320, not '{size}'";
                        return false;
                    }

                    options = options with { Width = w, Height = h };
                    break;
                case "--data-dir" or "--screenshot" or "--log":
                    if (!TryValue(args, ref i, arg, out var path, out error))
                    {
                        return false;
                    }

                    var full = Path.GetFullPath(path);
                    options = arg switch
                    {
                        "--data-dir" => options with { DataDir = full },
                        "--screenshot" => options with { Screenshot = full },
                        _ => options with { LogFile = full },
                    };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return false;
            }
        }

        if (options.Headless && options.Screenshot is not null)
        {
            error = "--screenshot needs a window: drop --headless";
            return false;
        }

        return true;
    }

    static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 160 and <= 7680 && height is >= 120 and <= 4320;
    }

    static bool TryValue(IReadOnlyList<string> args, ref int i, string flag, out string value, out string error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            value = "";
            error = $"{flag} needs a value";
            return false;
        }

        value = args[++i];
        error = "";
        return true;
    }

    static bool TryInt(IReadOnlyList<string> args, ref int i, string flag, int min, out int value, out string error)
    {
        value = 0;
        if (!TryValue(args, ref i, flag, out var text, out error))
        {
            return false;
        }

        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) || value < min)
        {
            var bound = min == int.MinValue ? "" : $" of {min} or more";
            error = $"{flag} needs a whole number{bound}, not '{text}'";
            return false;
        }

        return true;
    }
}
