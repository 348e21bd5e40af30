using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// A small key/value store kept in one file: an XML list of texts (key, value, key, value...),
/// scrambled with a key and Base64-encoded unless <see cref="isEncrypted"/> is off. Loaded during
/// the start-up sequence, written when the game quits. A file that cannot be read is kept aside as
/// <c>.corrupt</c> with a warning, and the game starts from the empty table.
/// </summary>
public partial class SaveFile : StartupSequence.StartupComponent
{
    /// <summary>Stands for the game's persistent data folder (where the preferences live).</summary>
    public const string PersistentDataFolder = "{persistent data folder}";

    const string FirstStartKey = "emptyObj";
    const string FirstStartValue = "0";

    static readonly XmlSerializer ListSerializer = new(typeof(List<string>));
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Key of the scramble; null takes it from the environment or the installation's key file.</summary>
    public string? secretPassword;

    public string fileDestination = PersistentDataFolder;

    public string fileName = "Saved_Data.xml";

    public bool isEncrypted = true;

    OrderedDictionary<string, object> _allData = NewTable();
    Action? saveOnQuit;
    bool inMemoryOnly;
    bool protectUnreadableFile;
    bool keyRefused;
    bool keyMadeNow;
    bool warnedEmptyKey;
    bool warnedNotSaved;
    Action<Exception?>? onWritten;
    readonly HashSet<string> warnedUnwritable = new(StringComparer.Ordinal);

    /// <summary>Where the file lives; meaningful once <see cref="Initialize"/> has resolved the folder.</summary>
    public string FilePath => System.IO.Path.Combine(fileDestination, fileName);

    internal OrderedDictionary<string, object> AllData => _allData;

    public override void Initialize(StartupDone callback)
    {
        _allData = NewTable();
        if (fileDestination == PersistentDataFolder)
        {
            // A runtime without a data folder keeps everything in memory, like its preferences.
            inMemoryOnly = Runtime.DataFolder is null;
            fileDestination = Runtime.DataFolder ?? "";
        }

        if (isEncrypted && !inMemoryOnly && secretPassword is null)
        {
            secretPassword = ResolveKey(fileDestination, out var problem, out keyMadeNow);
            if (secretPassword is null)
            {
                RefuseKey(problem);
            }
            else if (secretPassword.Length == 0)
            {
                WarnEmptyKey();
            }
        }

        Load();
        if (saveOnQuit is null)
        {
            saveOnQuit = Save;
            Runtime.Quitting += saveOnQuit;
        }

        callback();
    }

    protected override void OnDestroy()
    {
        if (saveOnQuit is not null)
        {
            Runtime.Quitting -= saveOnQuit;
            saveOnQuit = null;
        }
    }

    public void SetValue(string key, string value) => _allData[key] = value;

    public string GetValue(string key, string defaultValue) =>
        _allData.TryGetValue(key, out var value) ? value.ToString() ?? "" : defaultValue;

    public void Load()
    {
        _allData = NewTable();
        if (inMemoryOnly || keyRefused)
        {
            // Without its key the file cannot be told from damage: it is left exactly as it is.
            return;
        }

        var path = FilePath;
        var state = StoredFile.TryRead(path, StoredFile.MaxBytes, out var bytes, out var problem);
        if (state == StoredFileState.Missing)
        {
            return;
        }

        if (state != StoredFileState.Read)
        {
            KeepAside(path, problem);
            return;
        }

        try
        {
            _allData = DeserializeXml(Decode(Utf8.GetString(bytes)));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or XmlException or ArgumentException)
        {
            _allData = NewTable();
            KeepAside(path, e.Message, keyMissing: keyMadeNow);
        }
    }

    /// <summary>
    /// Writes the table. A pair that cannot be written is left out with a warning and the rest is
    /// saved; nothing here throws, so a quit that saves always gets to the preferences after it.
    /// </summary>
    public void Save()
    {
        if (inMemoryOnly || keyRefused)
        {
            return;
        }

        var path = FilePath;
        if (protectUnreadableFile && !KeepUnreadableAside(path))
        {
            WarnNotSaved(path, "the unreadable file there could not be moved aside");
            return;
        }

        try
        {
            onWritten ??= failure =>
            {
                if (failure is not null)
                {
                    WarnNotSaved(FilePath, failure.Message);
                }
            };
            Runtime.Writes.Write(path, Encode(SerializeXml(WritablePairs())), onWritten);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
            or NotSupportedException or InvalidOperationException or XmlException)
        {
            WarnNotSaved(path, e.Message);
        }
    }

    byte[] Encode(string text)
    {
        var key = Utf8.GetBytes(secretPassword ?? "");
        if (isEncrypted && key.Length > 0)
        {
            var scrambled = Utf8.GetBytes(text);
            Scramble(scrambled, key, +1);
            return Encoding.ASCII.GetBytes(Convert.ToBase64String(scrambled, Base64FormattingOptions.InsertLineBreaks));
        }

        if (isEncrypted)
        {
            WarnEmptyKey();
        }

        return Utf8.GetBytes(text);
    }

    /// <summary>The table without pairs XML cannot hold (control characters, broken surrogates), each warned about once.</summary>
    OrderedDictionary<string, object> WritablePairs()
    {
        var writable = new OrderedDictionary<string, object>(_allData.Count, StringComparer.Ordinal);
        foreach (var (key, value) in _allData)
        {
            var text = value.ToString() ?? "";
            if (IsXmlText(key) && IsXmlText(text))
            {
                writable[key] = text;
            }
            else if (warnedUnwritable.Add(key))
            {
                Log.Warning($"save value \"{Printable(key)}\" holds characters a save file cannot hold; it is left out of {FilePath}, the rest is saved", this);
            }
        }

        return writable;
    }

    static bool IsXmlText(string text)
    {
        try
        {
            XmlConvert.VerifyXmlChars(text);
            return true;
        }
        catch (XmlException)
        {
            return false;
        }
    }

    static string Printable(string text) => string.Concat(text.Select(c => XmlConvert.IsXmlChar(c) ? c.ToString() : "\uFFFD"));

    /// <summary>The XML text of a table: its pairs flattened to key, value, key, value... in order.</summary>
    public static string SerializeXml(OrderedDictionary<string, object> table)
    {
        var items = new List<string>(table.Count * 2);
        foreach (var (key, value) in table)
        {
            items.Add(key);
            items.Add(value.ToString() ?? "");
        }

        var settings = new XmlWriterSettings
        {
            Encoding = Utf8,
            Indent = true,
            // Keep carriage returns in values through a round trip; anything XML cannot hold throws.
            NewLineHandling = NewLineHandling.Entitize,
        };
        using var text = new Utf8StringWriter();
        using (var writer = XmlWriter.Create(text, settings))
        {
            ListSerializer.Serialize(writer, items);
        }

        return text.ToString();
    }

    /// <summary>A table from such XML text; throws <see cref="FormatException"/> when it is not a list of pairs.</summary>
    public static OrderedDictionary<string, object> DeserializeXml(string text)
    {
        List<string?>? items;
        using (var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { CheckCharacters = false }))
        {
            items = (List<string?>?)ListSerializer.Deserialize(reader);
        }

        if (items is null)
        {
            throw new FormatException("the document holds no list");
        }

        if (items.Count % 2 != 0)
        {
            throw new FormatException($"the list holds an odd number of items ({items.Count})");
        }

        var table = new OrderedDictionary<string, object>(items.Count / 2, StringComparer.Ordinal);
        for (var i = 0; i < items.Count; i += 2)
        {
            var key = items[i] ?? throw new FormatException($"item {i} is empty");
            var value = items[i + 1] ?? throw new FormatException($"item {i + 1} is empty");
            if (!table.TryAdd(key, value))
            {
                throw new FormatException($"the key \"{key}\" appears twice");
            }
        }

        return table;
    }

    static OrderedDictionary<string, object> NewTable() =>
        new(StringComparer.Ordinal) { [FirstStartKey] = FirstStartValue };

    /// <summary>Adds (sign +1) or subtracts (sign -1) the key's bytes, repeated, modulo 256.</summary>
    static void Scramble(byte[] data, byte[] key, int sign)
    {
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = (byte)(data[i] + sign * key[i % key.Length]);
        }
    }

    string Decode(string fileText)
    {
        // A plain document is read as it is, whatever the setting: a file written plain while the key
        // was missing must still load once the key is set. Base64 text never holds '<'.
        var body = fileText.TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        if (!isEncrypted || body.StartsWith('<'))
        {
            return fileText;
        }

        var key = Utf8.GetBytes(secretPassword ?? "");
        if (key.Length == 0)
        {
            throw new FormatException("the file is scrambled and the save key is empty");
        }

        // The line breaks every 76 characters are whitespace to the decoder.
        var bytes = Convert.FromBase64String(fileText);
        Scramble(bytes, key, -1);
        return Utf8.GetString(bytes).TrimStart('\uFEFF');
    }

    /// <summary>
    /// Keeps an unreadable save aside. With <paramref name="keyMissing"/> the key file was only just
    /// made, so the likeliest cause is the old key left behind, not damage: the player is told so.
    /// </summary>
    void KeepAside(string path, string reason, bool keyMissing = false)
    {
        if (keyMissing)
        {
            reason = $"{KeyFileName} was missing, so a new key was made, and the file does not read with it: {reason}";
        }

        if (AtomicFile.KeepAside(path, out var aside))
        {
            Log.Warning($"save file {path} is unreadable ({reason}); kept aside as {aside}, starting from an empty table", this);
            Notice(keyMissing
                ? $"The save file {path} does not read without its own {KeyFileName}, which was missing; it is kept as {aside}."
                : $"The save file {path} was damaged and is reset; the old file is kept as {aside}.");
        }
        else
        {
            // This warning also stands for the saves refused until the file can be kept aside.
            protectUnreadableFile = true;
            warnedNotSaved = true;
            Log.Warning($"save file {path} is unreadable ({reason}) and could not be moved aside; starting from an empty table and leaving the file as it is", this);
            Notice($"The save file {path} is damaged and is not saved over until it can be kept aside.");
        }
    }

    /// <summary>Keeps the unreadable file aside before the first write over it; false while it still cannot be.</summary>
    bool KeepUnreadableAside(string path)
    {
        if (AtomicFile.KeepAside(path, out var aside))
        {
            Log.Warning($"the unreadable save file {path} is now kept aside as {aside}", this);
            Notice($"The damaged save file is now kept as {aside}.");
        }
        else if (File.Exists(path) || Directory.Exists(path))
        {
            return false;
        }

        protectUnreadableFile = false;
        warnedNotSaved = false;
        return true;
    }

    void RefuseKey(string problem)
    {
        keyRefused = true;
        var keyPath = System.IO.Path.Combine(fileDestination, KeyFileName);
        Log.Warning($"save key file {keyPath} {problem}; the key is refused and {FilePath} is left as it is, unread and unwritten, until the key file is fixed", this);
        Notice($"The save key {keyPath} {problem}; progress in {fileName} is not loaded or saved until it is fixed.");
    }

    void Notice(string line) => Runtime.ReportStorageProblem(line);

    void WarnEmptyKey()
    {
        if (!warnedEmptyKey)
        {
            warnedEmptyKey = true;
            Log.Warning($"the save key is empty, so {FilePath} is written unscrambled; set {KeyVariable} to a non-empty key, or unset it to use {KeyFileName}", this);
        }
    }

    void WarnNotSaved(string path, string reason)
    {
        if (!warnedNotSaved)
        {
            warnedNotSaved = true;
            Log.Warning($"save file {path} not written: {reason}", this);
            Notice($"Progress could not be saved to {path}: {reason}.");
        }
    }

    sealed class Utf8StringWriter : StringWriter
    {
        public override Encoding Encoding => Utf8;
    }
}
