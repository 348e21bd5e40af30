using System.Globalization;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Switchback.Engine.Tests;

/// <summary>
/// Seeded random damage to the preferences file, which holds the coins, the best score and the
/// unlocks: no exception escapes the loader, and every input takes one of three paths. It loads
/// (the file stays, no warning, nothing aside); it loads in part (the file stays, one warning, a
/// byte-exact copy aside); or it is kept aside whole (one warning, the store empty). Whatever
/// loaded saves and loads back unchanged without a word.
/// CI runs a short batch; SWITCHBACK_FUZZ_INPUTS=100000 runs the full one.
/// </summary>
public sealed class PreferencesFuzzTests(ITestOutputHelper output) : IDisposable
{
    static readonly string[] JsonPieces =
    [
        "{", "}", "[", "]", "\"", ",", ":", "null", "true", "0", "-1", "1.5", "1e400", "2147483648", "-2147483649",
        "\"ints\"", "\"texts\"", "\"HIGHSCORE\": 9", "\"a\": \"b\"", "\\u0000", "\\ud800", "\\udc00x", "\\u00e9", "\\\"",
        "\uFEFF", "\u00e9", "🚗", "\0", "\r\n", "/* */", "[[[[[[[[[[[[[[[[[[[[", "{\"x\":{\"x\":{\"x\":{\"x\":{\"x\":{\"x\":",
    ];

    static readonly string[] ValuePieces = ["\"x\"", "\"\"", "7", "-0", "1.5", "1e400", "null", "true", "[]", "{}", "\"\\ud800\"", "2147483648"];

    readonly TempFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        Log.ClearCapture();
    }

    [Fact]
    public void MutatedPreferencesLoadWholeLoadInPartOrAreKeptAsideAndNothingEscapes()
    {
        var inputs = int.TryParse(Environment.GetEnvironmentVariable("SWITCHBACK_FUZZ_INPUTS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1500;
        var random = new Random(20261225);
        var corpus = Corpus();
        var path = Path.Combine(folder.Path, Preferences.FileName);
        var aside = path + ".corrupt";
        int whole = 0, inPart = 0, keptAside = 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < inputs; i++)
        {
            var input = Mutate(random, corpus);
            File.WriteAllBytes(path, input);
            Log.ClearCapture();
            Preferences prefs;
            try
            {
                prefs = new Preferences(folder.Path);
            }
            catch (Exception e)
            {
                Assert.Fail($"input {i} ({Convert.ToBase64String(input)}) threw {e.GetType().Name}: {e.Message}");
                return;
            }

            var warnings = Log.Captured.Count(e => e.Level != LogLevel.Message);
            var label = $"input {i} ({Convert.ToBase64String(input)})";
            var strict = StrictReading(input);
            if (!File.Exists(aside))
            {
                Assert.True(warnings == 0, $"{label} loaded yet warned");
                Assert.Equal(input, File.ReadAllBytes(path));
                Assert.True(strict is not null, $"{label} loaded without a word, yet a strict reader refuses it");
                Assert.Equal(strict.Ints, prefs.Ints.ToDictionary());
                Assert.Equal(strict.Texts, prefs.Texts.ToDictionary());
                whole++;
            }
            else
            {
                Assert.True(strict is null, $"{label} was taken for damaged, yet a strict reader reads it whole");
                Assert.True(warnings == 1, $"{label} took the damaged path with {warnings} warnings");
                Assert.Equal(input, File.ReadAllBytes(aside));
                if (File.Exists(path))
                {
                    Assert.Equal(input, File.ReadAllBytes(path));
                    inPart++;
                }
                else
                {
                    Assert.True(prefs.Ints.Count + prefs.Texts.Count == 0, $"{label} was kept aside yet values loaded");
                    keptAside++;
                }

                File.Delete(aside);
            }

            // What loaded is what the next start sees once it is saved.
            var ints = prefs.Ints.ToDictionary();
            var texts = prefs.Texts.ToDictionary();
            Log.ClearCapture();
            Assert.True(prefs.Save(), $"{label} could not be saved");
            var again = new Preferences(folder.Path);
            Assert.True(Log.Captured.Count == 0, $"{label} saved a file that warns on loading");
            Assert.Equal(ints, again.Ints.ToDictionary());
            Assert.Equal(texts, again.Texts.ToDictionary());
            if (strict is not null)
            {
                // Sections the game does not read go back into the file as they were.
                Assert.Equal(strict.Others, StrictReading(File.ReadAllBytes(path))!.Others);
            }
        }

        output.WriteLine($"{inputs} inputs in {wall.Elapsed.TotalSeconds:F1} s: {whole} loaded whole, {inPart} in part, {keptAside} kept aside");

        // A harness that only ever made garbage, or never damaged anything, would test nothing.
        Assert.InRange(whole, inputs / 50, inputs - inputs / 50);
        Assert.InRange(inPart, inputs / 100, inputs);
        Assert.InRange(keptAside, inputs / 50, inputs);
    }

    /// <summary>
    /// The file read by the letter of its shape, apart from the loader: one object whose "ints"
    /// hold 32-bit integers and whose "texts" hold whole texts, other sections as they stand,
    /// nothing given twice; null when it is not that.
    /// </summary>
    static Reading? StrictReading(byte[] input)
    {
        if (!System.Text.Unicode.Utf8.IsValid(input))
        {
            return null;
        }

        var json = input.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            var others = new Dictionary<string, string>(StringComparer.Ordinal);
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in document.RootElement.EnumerateObject())
            {
                if (!names.Add(section.Name))
                {
                    return null;
                }

                if (section.Name is not ("ints" or "texts"))
                {
                    others.Add(section.Name, section.Value.GetRawText());
                    continue;
                }

                if (section.Value.ValueKind == JsonValueKind.Null)
                {
                    continue;
                }

                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (ints.ContainsKey(entry.Name) || texts.ContainsKey(entry.Name))
                    {
                        return null;
                    }

                    if (section.Name == "ints")
                    {
                        ints.Add(entry.Name, entry.Value.GetInt32());
                    }
                    else
                    {
                        if (entry.Value.ValueKind != JsonValueKind.String)
                        {
                            return null;
                        }

                        // A strict encoder refuses a broken character (a lone surrogate).
                        var text = entry.Value.GetString()!;
                        _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(text);
                        texts.Add(entry.Name, text);
                    }
                }
            }

            return new Reading(ints, texts, others);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    sealed record Reading(Dictionary<string, int> Ints, Dictionary<string, string> Texts, Dictionary<string, string> Others);

    /// <summary>Files as the game writes them, with and without a byte-order mark: empty, ordinary, and awkward texts.</summary>
    List<byte[]> Corpus()
    {
        var corpus = new List<byte[]>();
        var stores = new List<Action<Preferences>>
        {
            _ => { },
            p =>
            {
                p.SetInt("HIGHSCORE", 561);
                p.SetInt("Coins", 4500);
                p.SetInt("Vehicle.2", 1);
                p.SetText("Kit.NextDailyReward", "638712345678901234");
            },
            p =>
            {
                p.SetText("name", "Zoë <&> \"racer\"\r\n🚗\u0001");
                p.SetText("", "");
                p.SetInt("min", int.MinValue);
                p.SetInt("max", int.MaxValue);
            },
        };
        foreach (var fill in stores)
        {
            var prefs = new Preferences();
            fill(prefs);
            var bytes = prefs.Serialise();
            corpus.Add(bytes);
            corpus.Add([0xEF, 0xBB, 0xBF, .. bytes]);
        }

        return corpus;
    }

    static byte[] Mutate(Random random, List<byte[]> corpus)
    {
        var file = corpus[random.Next(corpus.Count)];

        // A third of the time change one entry, so most inputs stay a document and reach the values.
        var mode = random.Next(3);
        if (mode == 0)
        {
            var lines = Encoding.UTF8.GetString(file).Split('\n').ToList();
            var entries = Enumerable.Range(0, lines.Count).Where(l => lines[l].Contains("\": ", StringComparison.Ordinal)).ToList();
            if (entries.Count > 0)
            {
                var l = entries[random.Next(entries.Count)];
                var line = lines[l];
                if (random.Next(2) == 0)
                {
                    // The same key again, with its value or another.
                    lines.Insert(l + 1, line.TrimEnd(',', '\r') + ",");
                    lines[l] = line.TrimEnd('\r').EndsWith(',') ? line : line + ",";
                }
                else
                {
                    var colon = line.IndexOf("\": ", StringComparison.Ordinal) + 3;
                    lines[l] = line[..colon] + ValuePieces[random.Next(ValuePieces.Length)] + (line.EndsWith(',') ? "," : "");
                }

                return Encoding.UTF8.GetBytes(string.Join('\n', lines));
            }
        }

        // Otherwise edit the text or the bytes anywhere.
        if (mode == 1)
        {
            var text = new StringBuilder(Encoding.UTF8.GetString(file));
            for (int k = 0, edits = 1 + random.Next(3); k < edits; k++)
            {
                var at = random.Next(text.Length + 1);
                switch (random.Next(3))
                {
                    case 0: text.Insert(at, JsonPieces[random.Next(JsonPieces.Length)]); break;
                    case 1: text.Remove(Math.Min(at, text.Length), Math.Min(random.Next(1, 8), text.Length - Math.Min(at, text.Length))); break;
                    default:
                        var from = random.Next(text.Length);
                        text.Insert(at, text.ToString(from, Math.Min(random.Next(1, 24), text.Length - from)));
                        break;
                }
            }

            return Encoding.UTF8.GetBytes(text.ToString());
        }

        var bytes = new List<byte>(file);
        for (int k = 0, edits = 1 + random.Next(3); k < edits; k++)
        {
            var at = random.Next(bytes.Count + 1);
            switch (random.Next(5))
            {
                case 0 when bytes.Count > 0:
                    var flip = random.Next(bytes.Count);
                    bytes[flip] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[random.Next(bytes.Count)] = "{}[]\":,\\\0\u00ff"u8[random.Next(11)];
                    break;
                case 2:
                    var chunk = new byte[random.Next(1, 6)];
                    random.NextBytes(chunk);
                    bytes.InsertRange(at, chunk);
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    var other = corpus[random.Next(corpus.Count)];
                    var from = random.Next(other.Length);
                    bytes.InsertRange(at, other.AsSpan(from, Math.Min(24, other.Length - from)).ToArray());
                    break;
            }
        }

        return [.. bytes];
    }
}
