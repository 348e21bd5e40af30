/*
 * Builds a small scene holding one SaveFile component, then overwrites its file with a new damaged
 * input per round and calls Load directly. Corpus supplies sound files, Mutate damages one of
 * them, and Scrambled encodes XML the way the loader expects. Whether the file is still at its
 * path after Load decides which set of checks applies, so each round must begin with a fresh file,
 * an empty log capture and no leftover copy aside. The tallies of both paths are checked at the
 * end to show that the inputs reached each of them.
 */
using System.Globalization;
using System.Text;
using Switchback.Engine;
using Xunit.Abstractions;

namespace Switchback.Game.Tests.Reliability;

/// <summary>
/// Seeded random inputs through the save file's decode and parse path, byte damage on the encoded
/// file and structure damage on the XML under it: no exception escapes the loader, and every input
/// either loads (the file stays, no warning) or takes the damaged-file path (kept aside, one warning).
/// CI runs a short batch; SWITCHBACK_FUZZ_INPUTS=100000 runs the full one.
/// </summary>
public sealed class SaveFileFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The accented letter takes more than one byte in UTF-8, so the key's byte count differs from
    /// its character count and Scrambled has to cycle over bytes.
    /// </summary>
    const string Key = "fuzz-kéy";

    /// <summary>
    /// Fragments that Mutate inserts at random offsets, often inside a tag. They cover unbalanced
    /// tags, an entity declaration and its use, references to characters XML forbids, and a lone
    /// surrogate, which UTF-8 encoding turns into the replacement character.
    /// </summary>
    static readonly string[] XmlPieces =
    [
        "<string>", "</string>", "<ArrayOfString>", "</ArrayOfString>", "<string />", "<string xsi:nil=\"true\" />",
        "<?xml version=\"1.0\"?>", "<!DOCTYPE a [<!ENTITY e \"x\">]>", "&e;", "&amp;", "&#0;", "&#xFFFF;", "&#x1F697;",
        "<![CDATA[", "]]>", "<!--", "-->", "xmlns=\"urn:other\"", "\uFEFF", "\0", "\r\n", "\u00e9", "\ud83d", "<int>1</int>",
    ];

    /// <summary>
    /// Holds a place in the table text through SerializeXml, since nothing in it needs XML
    /// escaping. Corpus then swaps it for a character reference and a raw tab in the finished XML.
    /// </summary>
    const string ControlMark = "{control characters}";

    readonly string folder = GameRun.NewFolder();

    /// <summary>
    /// Clears the capture as well as the folder, so the last input's warning is not left in the
    /// shared log.
    /// </summary>
    public void Dispose()
    {
        GameRun.DeleteFolder(folder);
        Log.ClearCapture();
    }

    [Fact]
    public void MutatedSaveFilesLoadOrAreKeptAsideAndNothingEscapes()
    {
        // A missing, unreadable, zero or negative count falls back to 4000.
        var inputs = int.TryParse(Environment.GetEnvironmentVariable("SWITCHBACK_FUZZ_INPUTS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 4000;
        // The fixed seed makes input i the same in every run over the same corpus, so a failing
        // index can be reproduced and a longer batch begins with the shorter one's inputs.
        var random = new Random(20261222);
        Directory.CreateDirectory(folder);
        var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, RethrowExceptions = true });
        runtime.BeginBuild();
        var holder = new SceneObject(runtime, "Startup");
        holder.AddComponent<StartupSequence>();
        var save = holder.AddComponent<SaveFile>();
        // Must be the key Scrambled uses, or the scrambled inputs would not decode to the intended
        // XML.
        save.secretPassword = Key;
        runtime.EndBuild();
        runtime.Step();

        var corpus = Corpus();
        var path = save.FilePath;
        var aside = path + ".corrupt";
        // With 4000 inputs, loaded has to end between 80 and 3920, so at least 80 inputs must take
        // each path.
        int loaded = 0, keptAside = 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < inputs; i++)
        {
            var input = Mutate(random, corpus);
            File.WriteAllBytes(path, input);
            // Cleared after the write and before Load, so the warnings counted below belong to
            // this input alone.
            Log.ClearCapture();
            try
            {
                save.Load();
            }
            catch (Exception e)
            {
                // The whole input goes into the message as Base64, so the failing file can be
                // rebuilt without rerunning the batch.
                Assert.Fail($"input {i} ({Convert.ToBase64String(input)}) threw {e.GetType().Name}: {e.Message}");
            }

            var warnings = Log.Captured.Count(e => e.Level != LogLevel.Message);
            if (File.Exists(path))
            {
                Assert.True(warnings == 0, $"input {i} loaded yet warned");
                // This bites only for a zero-length input: if that counts as loaded, the table
                // must still hold something.
                Assert.True(save.AllData.Count > 0 || input.Length > 0, $"input {i} loaded into nothing");
                loaded++;
            }
            else
            {
                Assert.True(File.Exists(aside), $"input {i} is gone without a copy aside");
                // The copy aside must match byte for byte, so a player's damaged file is preserved
                // exactly as it was found.
                Assert.Equal(input, File.ReadAllBytes(aside));
                Assert.True(warnings == 1, $"input {i} was kept aside with {warnings} warnings");
                Assert.Equal(["emptyObj"], save.AllData.Keys);
                // A copy left here would satisfy the next round's existence check even if that
                // round had made none.
                File.Delete(aside);
                keptAside++;
            }
        }

        output.WriteLine($"{inputs} inputs in {wall.Elapsed.TotalSeconds:F1} s: {loaded} loaded, {keptAside} kept aside");

        // A harness that only ever made garbage, or never damaged anything, would test nothing.
        Assert.InRange(loaded, inputs / 50, inputs - inputs / 50);
        SceneObject.DestroyNow(holder);
    }

    /// <summary>Sound files, scrambled and plain, of a few tables: empty, ordinary, and awkward texts.</summary>
    static List<(byte[] File, string? Xml)> Corpus()
    {
        var tables = new List<OrderedDictionary<string, object>>
        {
            new(StringComparer.Ordinal) { ["emptyObj"] = "0" },
            new(StringComparer.Ordinal) { ["emptyObj"] = "0", ["best"] = "120", ["coins"] = "4500", ["vehicle.2"] = "1" },
            new(StringComparer.Ordinal) { ["emptyObj"] = "0", ["name"] = "Zoë <&> \"racer\"\r\n🚗", ["blank"] = "", ["ctl"] = ControlMark },
        };
        var corpus = new List<(byte[], string?)>();
        foreach (var table in tables)
        {
            // Earlier versions wrote control characters as character references; such files still load.
            var xml = SaveFile.SerializeXml(table).Replace(ControlMark, "&#x1;\t", StringComparison.Ordinal);
            corpus.Add((Scrambled(xml), xml));
            // The null marks a file with no scramble, which Mutate damages only as bytes. Three
            // tables in two forms give six corpus entries.
            corpus.Add((Encoding.UTF8.GetBytes(xml), null));
        }

        return corpus;
    }

    /// <summary>The file the loader reads for this XML: the key's bytes added byte-wise, then Base64 in lines.</summary>
    static byte[] Scrambled(string xml)
    {
        var bytes = Encoding.UTF8.GetBytes(xml);
        var key = Encoding.UTF8.GetBytes(Key);
        for (var i = 0; i < bytes.Length; i++)
        {
            // The cast keeps the low eight bits, so sums wrap: 0xC3 plus 0x7A is 0x13D and is
            // stored as 0x3D. Subtracting the same key byte restores the original.
            bytes[i] = (byte)(bytes[i] + key[i % key.Length]);
        }

        return Encoding.ASCII.GetBytes(Convert.ToBase64String(bytes, Base64FormattingOptions.InsertLineBreaks));
    }

    /// <summary>
    /// Returns a new damaged file and leaves the corpus untouched. Half the entries carry XML and
    /// half of those draws take the XML branch, so about a quarter of the inputs are damaged under
    /// the scramble.
    /// </summary>
    static byte[] Mutate(Random random, List<(byte[] File, string? Xml)> corpus)
    {
        var (file, xml) = corpus[random.Next(corpus.Count)];

        // Half the time damage the XML under the scramble, so inputs get past Base64 and the key.
        if (xml is not null && random.Next(2) == 0)
        {
            var text = new StringBuilder(xml);
            for (int k = 0, edits = 1 + random.Next(3); k < edits; k++)
            {
                // May equal the length, which makes an insertion append and a removal take
                // nothing.
                var at = random.Next(text.Length + 1);
                switch (random.Next(3))
                {
                    case 0: text.Insert(at, XmlPieces[random.Next(XmlPieces.Length)]); break;
                    case 1: text.Remove(Math.Min(at, text.Length), Math.Min(random.Next(1, 16), text.Length - Math.Min(at, text.Length))); break;
                    default:
                        // Repeats up to eight characters from elsewhere in the text. If earlier
                        // edits emptied it, Next(0) gives 0 and the copied piece is empty.
                        var from = random.Next(text.Length);
                        text.Insert(at, text.ToString(from, Math.Min(8, text.Length - from)));
                        break;
                }
            }

            return Scrambled(text.ToString());
        }

        // A copy, because the edits work in place and the corpus must stay sound for later inputs.
        var bytes = new List<byte>(file);
        for (int k = 0, edits = 1 + random.Next(4); k < edits; k++)
        {
            var at = random.Next(bytes.Count + 1);
            switch (random.Next(6))
            {
                // The guards keep Next from choosing an index in an empty list; when one fails,
                // the draw falls through to the default case and splices in bytes instead.
                case 0 when bytes.Count > 0:
                    var flip = random.Next(bytes.Count);
                    bytes[flip] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[random.Next(bytes.Count)] = "<>&=/+\r\n\0\u00ff"u8[random.Next(10)];
                    break;
                case 2:
                    // Removes 1 to 31 bytes, clamped to what is left after the start.
                    bytes.RemoveRange(Math.Min(at, bytes.Count), Math.Min(random.Next(1, 32), bytes.Count - Math.Min(at, bytes.Count)));
                    break;
                case 3:
                    var chunk = new byte[random.Next(1, 12)];
                    random.NextBytes(chunk);
                    bytes.InsertRange(at, chunk);
                    break;
                case 4:
                    // Cuts the file short at the drawn position; position 0 leaves an empty file.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    // Splices in up to 24 bytes of any corpus entry, so scrambled and plain
                    // content can end up mixed in one file.
                    var other = corpus[random.Next(corpus.Count)].File;
                    var from = random.Next(other.Length);
                    bytes.InsertRange(at, other.AsSpan(from, Math.Min(24, other.Length - from)).ToArray());
                    break;
            }
        }

        return [.. bytes];
    }
}
