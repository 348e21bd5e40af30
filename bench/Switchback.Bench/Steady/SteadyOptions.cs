/*
 * Holds the settings of a steady run and reads them from the raw argument array. TryParse starts
 * from the defaults in the property initialisers and walks the arguments left to right, replacing
 * the immutable record with a changed copy for each flag, so a repeated flag keeps its last value.
 * The first bad argument ends the walk with one message, which SteadyHarness.Run prints with Usage
 * before it exits with 2.
 */
using System.Globalization;

namespace Switchback.Bench;

/// <summary>The steady harness's flags.</summary>
public sealed record SteadyOptions
{
    public const string Usage = """
        usage: Switchback.Bench steady [options]
          --frames N     measured frames (default 20000)
          --warmup N     frames played before measuring (default 600)
          --seed S       random seed (default 1)
          --out DIR      where the CSV and PNG go (default ./steady-out)
          --window       also time the game in a window against raylib's empty frame and against the
                         same frames drawn the stock way (needs a display)
          --check        exit 1 if any measured frame allocated or the game was not played
          --restarts N   end N games on a schedule (the vehicle dies, the player restarts), to time restarts
          --shots N      with --window, save a PNG of every Nth measured game frame in --out
                         (to compare looks between builds: the saving spoils those frames' times)
        """;

    /// <summary>
    /// The headless run measures this many frames; the window runs cap it at 5000, or at 20000 when
    /// Restarts is above 0.
    /// </summary>
    public int Frames { get; init; } = 20_000;

    /// <summary>
    /// 0 is accepted, but the window runs still play at least 120 frames first.
    /// </summary>
    public int Warmup { get; init; } = 600;

    public int Seed { get; init; } = 1;

    public string OutDir { get; init; } = "steady-out";

    public bool Window { get; init; }

    public bool Check { get; init; }

    /// <summary>Every how many measured window frames a screenshot is saved; 0 for none.</summary>
    public int Shots { get; init; }

    /// <summary>Games ended on a schedule during the measured frames; 0 lets the player play on.</summary>
    public int Restarts { get; init; }

    /// <summary>
    /// On false, options holds only what was read before the bad argument, so use it only on true.
    /// </summary>
    public static bool TryParse(string[] args, out SteadyOptions options, out string error)
    {
        options = new SteadyOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--window":
                    options = options with { Window = true };
                    break;
                case "--check":
                    options = options with { Check = true };
                    break;
                case "--frames" or "--warmup" or "--seed" or "--shots" or "--restarts":
                    var flag = args[i];
                    // The seed may be any int, negatives included. Frames must be at least 1
                    // because the report divides by the frame count; no screenshots is asked for
                    // by leaving --shots out, not by 0.
                    var min = flag == "--seed" ? int.MinValue : flag is "--frames" or "--shots" ? 1 : 0;
                    // The length check comes first, so a flag at the end of the line fails here
                    // instead of indexing past the array. In "--frames --check" the next flag is
                    // not a number, so that fails too.
                    if (i + 1 >= args.Length
                        || !int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
                        || value < min)
                    {
                        error = $"{flag} needs a whole number{(min == int.MinValue ? "" : $" of {min} or more")}";
                        return false;
                    }

                    // Steps over the value, which the next turn would otherwise report as an
                    // unknown option.
                    i++;
                    options = flag switch
                    {
                        "--frames" => options with { Frames = value },
                        "--warmup" => options with { Warmup = value },
                        "--shots" => options with { Shots = value },
                        "--restarts" => options with { Restarts = value },
                        _ => options with { Seed = value },
                    };
                    break;
                case "--out":
                    // Any text could name a folder, so a forgotten one is recognised by the next
                    // flag's dashes: "--out --check" is refused.
                    if (i + 1 >= args.Length || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--out needs a folder";
                        return false;
                    }

                    options = options with { OutDir = args[++i] };
                    break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return false;
            }
        }

        return true;
    }
}
