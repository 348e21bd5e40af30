using System.Text.Json;
using System.Text.Json.Nodes;

namespace Switchback.Engine;

/// <summary>
/// Stored preferences: integer and text values under string keys, kept in one JSON file shaped
/// <c>{"ints": {key: number}, "texts": {key: text}}</c>. A missing file is an empty store; a
/// damaged one is kept aside as <c>.corrupt</c> with a warning, never silently overwritten.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    bool warnedUnwritable;

    /// <summary>A store kept only in memory (tests, benchmarks).</summary>
    public Preferences()
    {
    }

    /// <summary>A store backed by <c>preferences.json</c> in <paramref name="folder"/>, loaded now.</summary>
    public Preferences(string folder)
    {
        FilePath = Path.Combine(folder, FileName);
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

    /// <summary>Writes the file atomically. An unwritable folder logs one warning and keeps the values in memory.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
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
            if (!warnedUnwritable)
            {
                warnedUnwritable = true;
                Log.Warning($"preferences not saved to {FilePath}: {e.Message}");
            }

            return false;
        }
    }

    internal byte[] Serialise()
    {
        var root = new JsonObject
        {
            ["ints"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            ["texts"] = new JsonObject(texts.OrderBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    void Load()
    {
        var path = FilePath!;
        byte[] bytes;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                return;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAsideWithWarning(path, e.Message);
            return;
        }

        List<string>? unusable;
        try
        {
            unusable = Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            ints.Clear();
            texts.Clear();
            KeepAsideWithWarning(path, e.Message);
            return;
        }

        if (unusable is not null)
        {
            // One bad value must not cost the player every other one: those load, and a copy of
            // the file as it was goes aside.
            var names = string.Join(", ", unusable.Select(k => $"\"{k}\""));
            Log.Warning(AtomicFile.KeepAside(path, out var aside, copy: true)
                ? $"preferences file {path} holds unusable values for {names}; a copy is kept as {aside}, the other values are loaded"
                : $"preferences file {path} holds unusable values for {names}; the other values are loaded");
        }
    }

    /// <summary>Reads the document; returns the keys whose values are of the wrong kind, which are left out.</summary>
    List<string>? Parse(byte[] bytes)
    {
        if (JsonNode.Parse(bytes) is not JsonObject root)
        {
            throw new FormatException("the top level is not an object");
        }

        List<string>? unusable = null;
        if (root["ints"] is JsonObject intNodes)
        {
            foreach (var (key, node) in intNodes)
            {
                if (node is JsonValue value && value.TryGetValue<int>(out var number))
                {
                    ints[key] = number;
                }
                else
                {
                    (unusable ??= []).Add(key);
                }
            }
        }
        else if (root["ints"] is not null)
        {
            throw new FormatException("\"ints\" is not an object");
        }

        if (root["texts"] is JsonObject textNodes)
        {
            foreach (var (key, node) in textNodes)
            {
                if (node is JsonValue value && value.TryGetValue<string>(out var text))
                {
                    texts[key] = text;
                }
                else
                {
                    (unusable ??= []).Add(key);
                }
            }
        }
        else if (root["texts"] is not null)
        {
            throw new FormatException("\"texts\" is not an object");
        }

        return unusable;
    }

    static void KeepAsideWithWarning(string path, string reason)
    {
        var kept = AtomicFile.KeepAside(path, out var aside);
        Log.Warning(kept
            ? $"preferences file {path} is unreadable ({reason}); kept aside as {aside}, starting empty"
            : $"preferences file {path} is unreadable ({reason}) and could not be moved aside; starting empty");
    }
}
