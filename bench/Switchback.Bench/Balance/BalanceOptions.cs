/*
 * Turns the command line into an immutable record of settings for the balance run. TryParse starts
 * from the defaults and goes through the arguments in flag and value pairs, replacing the record
 * with a changed copy at each pair, so a repeated flag takes its last value while --fault adds to
 * a list. Bad input is signalled inside by a FormatException, which TryParse catches and turns
 * into one line of error text. Numbers are read with the invariant culture, so the same command
 * means the same on any machine.
 */
using System.Globalization;

namespace Switchback.Bench;

/// <summary>The balance run's flags.</summary>
public sealed record BalanceOptions
{
    public const string Usage = """
        usage: Switchback.Bench balance [options]
          --games N          scripted games, one per seed from --seed on (default 1000)
          --jobs J           worker processes (default: one per core)
          --seed S           the first game's seed (default 1)
          --out DIR          where games.csv, report.md and the plots go (default ./balance-out)
          --cap-seconds S    game time after which a game ends as "timed out" (default 600)
          --hang-seconds S   wall time a worker may spend on one game before it counts as hung (default 120)
          --compare DIR      put this run beside an earlier one (DIR holds its games.csv)
          --scaling N        first play N of the games with one worker, to compare its speed with all of them
          --fault KIND:SEED  make a worker crash or hang (KIND crash or hang) the first time it plays SEED
        """;

    public int Games { get; init; } = 1000;

    /// <summary>
    /// An upper limit: the run starts no more workers than it has games.
    /// </summary>
    public int Jobs { get; init; } = Environment.ProcessorCount;

    public int Seed { get; init; } = 1;

    public string OutDir { get; init; } = "balance-out";

    public double CapSeconds { get; init; } = 600;

    public double HangSeconds { get; init; } = 120;

    /// <summary>
    /// Null means there is no earlier run to compare with.
    /// </summary>
    public string? Compare { get; init; }

    /// <summary>
    /// Zero, the default, skips the single-worker run; a value above Games is cut down to the
    /// number of seeds.
    /// </summary>
    public int Scaling { get; init; }

    /// <summary>
    /// Handed on to each worker process as --fault arguments in the same KIND:SEED form.
    /// </summary>
    public List<(string Kind, int Seed)> Faults { get; init; } = [];

    /// <summary>
    /// Splits at the first colon: "crash:7" gives ("crash", 7), and "hang:-3" is accepted because
    /// seeds may be negative.
    /// </summary>
    public static (string Kind, int Seed) ParseFault(string text)
    {
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || text[..colon] is not ("crash" or "hang")
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
        {
            throw new FormatException($"--fault needs crash:SEED or hang:SEED, not '{text}'");
        }

        return (text[..colon], seed);
    }

    public static bool TryParse(string[] args, out BalanceOptions options, out string error)
    {
        options = new BalanceOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var flag = args[i];
            if (i + 1 >= args.Length)
            {
                error = $"{flag} needs a value";
                return false;
            }

            // Takes the next argument whatever it looks like, so "--seed -5" reads -5 as the value
            // and not as a flag.
            var value = args[++i];
            var c = CultureInfo.InvariantCulture;
            try
            {
                options = flag switch
                {
                    "--games" => options with { Games = Positive(int.Parse(value, c), flag) },
                    "--jobs" => options with { Jobs = Positive(int.Parse(value, c), flag) },
                    "--seed" => options with { Seed = int.Parse(value, NumberStyles.AllowLeadingSign, c) },
                    "--out" => options with { OutDir = value },
                    "--cap-seconds" => options with { CapSeconds = Positive(double.Parse(value, c), flag) },
                    "--hang-seconds" => options with { HangSeconds = Positive(double.Parse(value, c), flag) },
                    "--compare" => options with { Compare = value },
                    "--scaling" => options with { Scaling = Positive(int.Parse(value, c), flag) },
                    "--fault" => options with { Faults = [.. options.Faults, ParseFault(value)] },
                    _ => throw new FormatException($"unknown option '{flag}'"),
                };
            }
            catch (FormatException e)
            {
                // Messages made here already name the flag or say it is unknown, so they pass
                // unchanged. The number parsers' own messages do not name the flag, so those are
                // replaced: "--games ten" gives "--games needs a number, not 'ten'". A new message
                // thrown in the switch must keep one of these two openings to get through.
                error = e.Message.StartsWith("--", StringComparison.Ordinal) || e.Message.StartsWith("unknown", StringComparison.Ordinal)
                    ? e.Message
                    : $"{flag} needs a number, not '{value}'";
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// NaN is turned down too, since it does not compare as above zero.
    /// </summary>
    static T Positive<T>(T value, string flag) where T : System.Numerics.INumber<T> =>
        value > T.Zero ? value : throw new FormatException($"{flag} needs a number above 0");
}
