using System.Text.Json;

namespace Switchback.Engine;

/// <summary>
/// Stored preferences: integer and text values under string keys, kept in one JSON file shaped
/// <c>{"ints": {key: number}, "texts": {key: text}}</c>. A missing file is an empty store; a
/// damaged one is kept aside as <c>.corrupt</c> with a warning, never silently overwritten.
/// Other sections (a later version's, or "ints" with a damaged name) are written back as they
/// were read, so nothing in the file is lost by loading and saving it.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly List<(string Name, string Json)> otherSections = [];
    readonly Action<string>? notice;
    readonly StoredWrites? writes;
    readonly Action<Exception?>? onWritten;
    readonly HashSet<string> warnedUnwritableKeys = new(StringComparer.Ordinal);
    bool warnedUnwritable;

    // The file on disk is damaged and could not be kept aside yet: it must not be overwritten until it is.
    bool damagedInPlace;
    byte[]? damagedBytes;

    /// <summary>A store kept only in memory (tests, benchmarks).</summary>
    public Preferences()
    {
    }

    /// <summary>
    /// A store backed by <c>preferences.json</c> in <paramref name="folder"/>, loaded now.
    /// <paramref name="notice"/> hears one short line for the player whenever the file was damaged,
    /// kept aside or could not be written. Saves go through <paramref name="writes"/> (aside or in
    /// line); without it they are written in line.
    /// </summary>
    public Preferences(string folder, Action<string>? notice = null, StoredWrites? writes = null)
    {
        FilePath = Path.Combine(folder, FileName);
        this.notice = notice;
        this.writes = writes;
        onWritten = Written;
        Load();
    }

    /// <summary>The backing file, or null for a store in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True when values changed since the last load or save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Files written since the store was made; a value that saves every frame shows here.</summary>
    public int Writes { get; private set; }

    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetText(string key, string fallback = "") => texts.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        texts.Remove(key);
        if (!ints.TryGetValue(key, out var old) || old != value)
        {
            ints[key] = value;
            IsDirty = true;
        }
    }

    public void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(key);
        if (!texts.TryGetValue(key, out var old) || old != value)
        {
            texts[key] = value;
            IsDirty = true;
        }
    }

    /// <summary>Every integer value, by key.</summary>
    public IReadOnlyDictionary<string, int> Ints => ints;

    /// <summary>Every text value, by key.</summary>
    public IReadOnlyDictionary<string, string> Texts => texts;

    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | texts.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        ints.Clear();
        texts.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the file atomically. An unwritable folder logs one warning and keeps the values in
    /// memory; so does a damaged file that still cannot be kept aside, which is never overwritten.
    /// Written aside, the values are taken now and true means handed over: a failure is warned about
    /// a frame or more later, and the store is then unsaved again.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            IsDirty = false;
            return true;
        }

        if (damagedInPlace && !KeepDamagedAside())
        {
            WarnNotSaved("the damaged file there could not be kept aside, so it is left as it is");
            return false;
        }

        if (writes is { Aside: true })
        {
            writes.Write(FilePath, Serialise(), onWritten);
            Writes++;
            IsDirty = false;
            return true;
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialise());
            Writes++;
            IsDirty = false;
            warnedUnwritable = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnNotSaved(e.Message);
            return false;
        }
    }

    /// <summary>What a save written aside came to, on the main thread.</summary>
    void Written(Exception? failure)
    {
        if (failure is null)
        {
            warnedUnwritable = false;
            return;
        }

        // Unsaved again, so the quit tries once more; the first failure's warning stands for the rest.
        IsDirty = true;
        WarnNotSaved(failure.Message);
    }

    void WarnNotSaved(string reason)
    {
        if (!warnedUnwritable)
        {
            warnedUnwritable = true;
            Log.Warning($"preferences not saved to {FilePath}: {reason}");
            notice?.Invoke($"Progress could not be saved to {FilePath}: {reason}.");
        }
    }

    /// <summary>The document; a value that is not text a file can hold (a lone surrogate) is left out with a warning.</summary>
    internal byte[] Serialise()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("ints");
            foreach (var (key, value) in ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (IsWritable(key, ""))
                {
                    writer.WriteNumber(key, value);
                }
            }

            writer.WriteEndObject();
            writer.WriteStartObject("texts");
            foreach (var (key, value) in texts.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (IsWritable(key, value))
                {
                    writer.WriteString(key, value);
                }
            }

            writer.WriteEndObject();
            foreach (var (name, json) in otherSections)
            {
                writer.WritePropertyName(name);
                writer.WriteRawValue(json, skipInputValidation: true);
            }

            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    bool IsWritable(string key, string value)
    {
        if (IsWholeText(key) && IsWholeText(value))
        {
            return true;
        }

        if (warnedUnwritableKeys.Add(key))
        {
            Log.Warning($"preference \"{Printable(key)}\" holds text that cannot be written (a broken character); it is left out of the file");
        }

        return false;
    }

    /// <summary>True when every surrogate has its partner, so the text encodes to UTF-8 and back unchanged.</summary>
    internal static bool IsWholeText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }

        return true;
    }

    static string Printable(string text) => IsWholeText(text) ? text : string.Concat(text.Select(c => char.IsSurrogate(c) ? "\uFFFD" : c.ToString()));

    void Load()
    {
        var path = FilePath!;
        switch (StoredFile.TryRead(path, StoredFile.MaxBytes, out var bytes, out var problem))
        {
            case StoredFileState.Missing:
                return;
            case StoredFileState.Read:
                break;
            default:
                KeepAsideWithWarning(path, problem);
                return;
        }

        // The parser checks only the texts it is asked for: a damaged byte in a section's name
        // would drop the section without a word, and the next save would lose it for good.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            KeepAsideWithWarning(path, "it is not UTF-8 text");
            return;
        }

        ParseResult result;
        try
        {
            result = Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            ints.Clear();
            texts.Clear();
            otherSections.Clear();
            KeepAsideWithWarning(path, e.Message);
            return;
        }

        if (result.Unusable.Count > 0 || result.Repeated.Count > 0)
        {
            // One bad value must not cost the player every other one: those load, and a copy of
            // the file as it was goes aside.
            var what = string.Join("; ", Describe("unusable values for", result.Unusable), Describe("keys given twice (the last value is kept)", result.Repeated)).Trim(' ', ';');
            if (AtomicFile.KeepCopy(path, bytes, out var aside))
            {
                Log.Warning($"preferences file {path} holds {what}; a copy is kept as {aside}, the other values are loaded");
                notice?.Invoke($"Some saved settings in {path} were damaged; a copy is kept as {aside}.");
            }
            else
            {
                damagedInPlace = true;
                damagedBytes = bytes;
                warnedUnwritable = true;
                Log.Warning($"preferences file {path} holds {what}; no copy could be kept aside, so the file is left as it is until one can; the other values are loaded");
                notice?.Invoke($"Some saved settings in {path} were damaged and no copy could be kept yet.");
            }
        }
    }

    static string Describe(string what, List<string> keys) =>
        keys.Count == 0 ? "" : $"{what} {string.Join(", ", keys.Select(k => $"\"{k}\""))}";

    readonly record struct ParseResult(List<string> Unusable, List<string> Repeated);

    /// <summary>
    /// Reads the document (a leading byte-order mark is fine); returns the keys whose values are of
    /// the wrong kind, which are left out, and the keys given more than once, whose last value counts.
    /// </summary>
    ParseResult Parse(byte[] bytes)
    {
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }

        var result = new ParseResult([], []);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            // Any name given twice at the top hides the first one's values.
            if (!seen.Add("\0" + section.Name))
            {
                result.Repeated.Add(section.Name);
            }

            var isInts = section.NameEquals("ints");
            if (!isInts && !section.NameEquals("texts"))
            {
                otherSections.RemoveAll(s => s.Name == section.Name);
                otherSections.Add((section.Name, section.Value.GetRawText()));
                continue;
            }

            if (section.Value.ValueKind == JsonValueKind.Null)
            {
                continue;
            }

            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"\"{section.Name}\" is not an object");
            }

            foreach (var entry in section.Value.EnumerateObject())
            {
                var key = entry.Name;
                if (!seen.Add(key))
                {
                    result.Repeated.Add(key);
                }

                if (isInts && entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var number))
                {
                    texts.Remove(key);
                    ints[key] = number;
                    result.Unusable.Remove(key);
                }
                else if (!isInts && entry.Value.ValueKind == JsonValueKind.String && TryGetText(entry.Value, out var text))
                {
                    ints.Remove(key);
                    texts[key] = text;
                    result.Unusable.Remove(key);
                }
                else if (!result.Unusable.Contains(key))
                {
                    result.Unusable.Add(key);
                }
            }
        }

        return result;
    }

    /// <summary>The text of a JSON string; false for one that escapes a broken character (a lone surrogate).</summary>
    static bool TryGetText(JsonElement element, out string text)
    {
        try
        {
            text = element.GetString()!;
            return IsWholeText(text);
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    void KeepAsideWithWarning(string path, string reason)
    {
        if (AtomicFile.KeepAside(path, out var aside))
        {
            Log.Warning($"preferences file {path} is unreadable ({reason}); kept aside as {aside}, starting empty");
            notice?.Invoke($"Saved settings in {path} were damaged and are reset; the old file is kept as {aside}.");
            return;
        }

        // This warning also stands for the saves refused until the file can be kept aside.
        damagedInPlace = true;
        warnedUnwritable = true;
        Log.Warning($"preferences file {path} is unreadable ({reason}) and could not be moved aside; starting empty, and it is not overwritten until it can be");
        notice?.Invoke($"Saved settings in {path} are damaged and are not saved over until the file can be kept aside.");
    }

    /// <summary>Keeps the damaged file aside before the first write over it; false while it still cannot be.</summary>
    bool KeepDamagedAside()
    {
        var path = FilePath!;
        string aside;
        var kept = damagedBytes is { } partly ? AtomicFile.KeepCopy(path, partly, out aside) : AtomicFile.KeepAside(path, out aside);
        if (!kept && File.Exists(path) | Directory.Exists(path))
        {
            return false;
        }

        damagedInPlace = false;
        damagedBytes = null;
        warnedUnwritable = false;
        if (kept)
        {
            Log.Warning($"the damaged preferences file {path} is now kept aside as {aside}");
            notice?.Invoke($"The damaged settings file is now kept as {aside}.");
        }

        return true;
    }
}
