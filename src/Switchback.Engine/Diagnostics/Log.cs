namespace Switchback.Engine;

public enum LogLevel
{
    Message,
    Warning,
    Error,
}

/// <summary>One log line as the sinks receive it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, object? Context)
{
    public override string ToString()
    {
        var prefix = Level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => "",
        };
        // The context goes after the text in its own brackets, so a text that ends in a number or
        // in brackets of its own still reads whole.
        return Context is null ? prefix + Text : $"{prefix}{Text} [{Describe(Context)}]";
    }

    static string Describe(object context) => context switch
    {
        SceneObject obj => obj.Name,
        Component c when !c.IsDestroyed || c.SceneObject is not null => $"{c.SceneObject.Name}/{c.GetType().Name}",
        _ => context.ToString() ?? "",
    };
}

/// <summary>
/// The engine log: plain lines with an optional context object. Sinks are the console (off by
/// default so tests stay quiet; plain messages only when asked for), an optional file and an
/// in-memory capture that tests read.
/// </summary>
public static class Log
{
    static readonly Lock Gate = new();
    static readonly List<LogEntry> CaptureList = [];
    static StreamWriter? file;

    public static bool ToConsole { get; set; }

    /// <summary>Whether plain messages reach the console too; warnings and errors always do when it is on.</summary>
    public static bool ConsoleMessages { get; set; } = true;

    /// <summary>Whether lines are kept in <see cref="Captured"/>.</summary>
    public static bool Capturing { get; set; } = true;

    /// <summary>Raised for every line, after the built-in sinks; on the thread that logged.</summary>
    public static event Action<LogEntry>? Logged;

    public static void Message(string text, object? context = null) => Write(LogLevel.Message, text, context);

    public static void Warning(string text, object? context = null) => Write(LogLevel.Warning, text, context);

    public static void Error(string text, object? context = null) => Write(LogLevel.Error, text, context);

    /// <summary>A copy of the captured lines, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Captured
    {
        get
        {
            lock (Gate)
            {
                return CaptureList.ToArray();
            }
        }
    }

    public static void ClearCapture()
    {
        lock (Gate)
        {
            CaptureList.Clear();
        }
    }

    /// <summary>Appends every later line to <paramref name="path"/>; null closes the file sink.</summary>
    public static void OpenFile(string? path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            if (path is null)
            {
                return;
            }

            try
            {
                file = new StreamWriter(path, append: true) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                file = null;
                Console.Error.WriteLine($"warning: cannot open log file {path}: {e.Message}");
            }
        }
    }

    static void Write(LogLevel level, string text, object? context)
    {
        var entry = new LogEntry(level, text, context);
        lock (Gate)
        {
            if (Capturing)
            {
                CaptureList.Add(entry);
            }

            if (ToConsole || file is not null)
            {
                var line = entry.ToString();
                try
                {
                    if (ToConsole && (level != LogLevel.Message || ConsoleMessages))
                    {
                        (level == LogLevel.Message ? Console.Out : Console.Error).WriteLine(line);
                    }

                    file?.WriteLine(line);
                }
                catch (IOException)
                {
                    // A closed terminal or a full disk must not stop what is being logged about,
                    // least of all the saves on the way out.
                }
            }
        }

        Logged?.Invoke(entry);
    }
}
