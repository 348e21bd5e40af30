using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop;

/// <summary>
/// Draws text with a TTF found through fontconfig, loaded with the Latin, digit and Arabic
/// presentation-form glyphs the game shows; raylib's own font where none is found. Raylib's
/// string overloads marshal a new UTF-8 buffer per call, so the buffers of what is drawn are kept.
/// </summary>
public sealed unsafe class TextPainter : IDisposable
{
    /// <summary>The size glyphs are rasterised at: text drawn at this size is sharpest.</summary>
    public const int GlyphSize = 48;
    const int CacheLimit = 2048;

    readonly Dictionary<string, byte[][]> lines = new(StringComparer.Ordinal);
    readonly bool ownsFont;

    TextPainter(Font font, bool owns, string? path)
    {
        Font = font;
        ownsFont = owns;
        FontPath = path;
    }

    public Font Font { get; }

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? FontPath { get; }

    public static TextPainter Load()
    {
        var path = FindFont();
        if (path is not null)
        {
            var codepoints = Codepoints();
            // Raylib warns about every tall Arabic glyph; they draw fine.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var font = Raylib.LoadFontEx(path, GlyphSize, codepoints, codepoints.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
                return new TextPainter(font, owns: true, path);
            }

            Log.Warning($"font {path} did not load: using the built-in font");
        }
        else
        {
            Log.Warning("no font found through fontconfig: using the built-in font");
        }

        return new TextPainter(Raylib.GetFontDefault(), owns: false, null);
    }

    /// <summary>Printable ASCII, Latin-1, Arabic and its presentation forms B (what the shaper emits).</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0xFF);
        AddRange(list, 0x0600, 0x06FF);
        AddRange(list, 0xFE70, 0xFEFF);
        AddRange(list, 0x2010, 0x2027);
        return [.. list];

        static void AddRange(List<int> list, int from, int to)
        {
            for (var c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }
    }

    static string? FindFont()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", ["--format=%{file}", "sans-serif:lang=ar"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Spacing between letters, in pixels at a given size.</summary>
    static float Spacing(float size) => size / GlyphSize;

    /// <summary>The line's width in pixels at <paramref name="size"/>.</summary>
    public float Measure(byte[] line, float size)
    {
        fixed (byte* p = line)
        {
            return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size)).X;
        }
    }

    /// <summary>The width in pixels of the text's widest line at <paramref name="size"/>.</summary>
    public float MeasureWidth(string text, float size)
    {
        var widest = 0f;
        foreach (var line in LinesOf(text))
        {
            widest = MathF.Max(widest, Measure(line, size));
        }

        return widest;
    }

    /// <summary>Draws text in a rectangle with an alignment; lines break at '\n'.</summary>
    public void Draw(string text, ScreenRect rect, float size, TextAlignment alignment, Raylib_cs.Color color)
    {
        if (text.Length == 0 || size <= 0.5f || color.A == 0)
        {
            return;
        }

        var split = LinesOf(text);
        var lineHeight = size;
        var total = lineHeight * split.Length;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) * 0.5f,
            _ => rect.Bottom - total,
        };
        for (var i = 0; i < split.Length; i++)
        {
            var line = split[i];
            var width = column == 0 ? 0f : Measure(line, size);
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.Right - width,
            };
            DrawLine(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            y += lineHeight;
        }
    }

    /// <summary>One line centred on a screen point.</summary>
    public void DrawCentered(string text, Vector2 center, float size, Raylib_cs.Color color)
    {
        var split = LinesOf(text);
        var y = center.Y - size * split.Length * 0.5f;
        foreach (var line in split)
        {
            var width = Measure(line, size);
            DrawLine(line, new Vector2(center.X - width * 0.5f, y), size, color);
            y += size;
        }
    }

    void DrawLine(byte[] line, Vector2 position, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = line)
        {
            Raylib.DrawTextEx(Font, (sbyte*)p, position, size, Spacing(size), color);
        }
    }

    /// <summary>The text's lines as NUL-terminated UTF-8, made once per distinct text.</summary>
    byte[][] LinesOf(string text)
    {
        if (lines.TryGetValue(text, out var cached))
        {
            return cached;
        }

        if (lines.Count >= CacheLimit)
        {
            // Texts that change every frame (timers, scores) would grow the cache without end.
            lines.Clear();
        }

        var parts = text.Split('\n');
        var result = new byte[parts.Length][];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i].TrimEnd('\r');
            var bytes = new byte[Encoding.UTF8.GetByteCount(part) + 1];
            Encoding.UTF8.GetBytes(part, bytes);
            result[i] = bytes;
        }

        lines.Add(text, result);
        return result;
    }

    public void Dispose()
    {
        if (ownsFont)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
