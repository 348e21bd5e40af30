using System.Globalization;

namespace Switchback.Bench;

/// <summary>
/// One scripted game of a balance run: a row of <c>games.csv</c>. Every field comes from the game
/// itself (no wall time), so the same seed gives the same row whichever worker played it.
/// </summary>
public sealed record GameRecord
{
    public const string FellOff = "fell off";
    public const string TimedOut = "timed out";
    public const string Crashed = "worker crashed";
    public const string Hung = "worker hung";

    public const string Header = "seed,end,aliveSeconds,score,coins,gates,vehicle,piece,along,turnDegPerM,wayThrough,shownSeconds,frames,attempts,replay";

    public int Seed { get; init; }

    /// <summary><see cref="FellOff"/>, the obstacle template hit, <see cref="TimedOut"/>, or a worker's failure.</summary>
    public string End { get; init; } = "";

    public double AliveSeconds { get; init; }

    public int Score { get; init; }

    /// <summary>Coins collected in this game.</summary>
    public int Coins { get; init; }

    public int Gates { get; init; }

    public string Vehicle { get; init; } = "";

    /// <summary>Which road piece of the game the vehicle was on (or left the road from), counting from 0; -1 when unknown.</summary>
    public int Piece { get; init; } = -1;

    /// <summary>Metres along that piece's path.</summary>
    public double Along { get; init; }

    /// <summary>How sharply the road turned there: heading change per metre of its path, in degrees.</summary>
    public double TurnDegreesPerMetre { get; init; }

    /// <summary>An estimate of whether the road left a way through: "yes", "no: bend", "no: obstacles", "no: road ended", or blank.</summary>
    public string WayThrough { get; init; } = "";

    /// <summary>
    /// For a death on an obstacle, seconds of game time the obstacle hit had been on the screen (0 when
    /// it never showed); −1 for a fall or no death.
    /// </summary>
    public double ShownSeconds { get; init; } = -1;

    /// <summary>Frames from the process's start to the end of the game: a fresh run of that many frames ends where this game ended.</summary>
    public long Frames { get; init; }

    public int Attempts { get; init; } = 1;

    /// <summary>The game's replay file, once the game records replays; blank until then.</summary>
    public string Replay { get; init; } = "";

    public bool IsDeath => End is not (TimedOut or Crashed or Hung) && End.Length > 0;

    public bool IsWorkerFailure => End is Crashed or Hung;

    public string ToCsv() => string.Join(',',
        Seed.ToString(CultureInfo.InvariantCulture),
        Quote(End),
        AliveSeconds.ToString("F3", CultureInfo.InvariantCulture),
        Score.ToString(CultureInfo.InvariantCulture),
        Coins.ToString(CultureInfo.InvariantCulture),
        Gates.ToString(CultureInfo.InvariantCulture),
        Quote(Vehicle),
        Piece.ToString(CultureInfo.InvariantCulture),
        Along.ToString("F2", CultureInfo.InvariantCulture),
        TurnDegreesPerMetre.ToString("F2", CultureInfo.InvariantCulture),
        Quote(WayThrough),
        ShownSeconds.ToString("F2", CultureInfo.InvariantCulture),
        Frames.ToString(CultureInfo.InvariantCulture),
        Attempts.ToString(CultureInfo.InvariantCulture),
        Quote(Replay));

    public static GameRecord FromCsv(string line)
    {
        var f = Split(line);
        // Runs from before the shown time was recorded have 14 fields; such a row has no shown time.
        if (f.Count is not (14 or 15))
        {
            throw new FormatException($"a games.csv row has 15 fields, not {f.Count}: {line}");
        }

        var shown = f.Count == 15;
        var n = shown ? 1 : 0;

        var c = CultureInfo.InvariantCulture;
        return new GameRecord
        {
            Seed = int.Parse(f[0], c),
            End = f[1],
            AliveSeconds = double.Parse(f[2], c),
            Score = int.Parse(f[3], c),
            Coins = int.Parse(f[4], c),
            Gates = int.Parse(f[5], c),
            Vehicle = f[6],
            Piece = int.Parse(f[7], c),
            Along = double.Parse(f[8], c),
            TurnDegreesPerMetre = double.Parse(f[9], c),
            WayThrough = f[10],
            ShownSeconds = shown ? double.Parse(f[11], c) : -1,
            Frames = long.Parse(f[11 + n], c),
            Attempts = int.Parse(f[12 + n], c),
            Replay = f[13 + n],
        };
    }

    public static List<GameRecord> ReadCsv(string path) =>
        File.ReadLines(path).Skip(1).Where(l => l.Length > 0).Select(FromCsv).ToList();

    public static void WriteCsv(string path, IEnumerable<GameRecord> games)
    {
        using var writer = new StreamWriter(path);
        writer.WriteLine(Header);
        foreach (var game in games)
        {
            writer.WriteLine(game.ToCsv());
        }
    }

    static string Quote(string text) =>
        text.IndexOfAny([',', '"', '\n']) < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    static List<string> Split(string line)
    {
        var fields = new List<string>();
        var current = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var ch = line[i];
            if (quoted)
            {
                if (ch == '"' && i + 1 < line.Length && line[i + 1] == '"')
                {
                    current.Append('"');
                    i++;
                }
                else if (ch == '"')
                {
                    quoted = false;
                }
                else
                {
                    current.Append(ch);
                }
            }
            else if (ch == '"')
            {
                quoted = true;
            }
            else if (ch == ',')
            {
                fields.Add(current.ToString());
                current.Clear();
            }
            else
            {
                current.Append(ch);
            }
        }

        fields.Add(current.ToString());
        return fields;
    }
}
