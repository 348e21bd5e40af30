using System.Security.Cryptography;
using System.Text;
using Switchback.Engine;

namespace Switchback.Game;

public partial class SaveFile
{
    /// <summary>Environment variable that sets the save key, for every installation that sees it.</summary>
    public const string KeyVariable = "SWITCHBACK_SAVE_KEY";

    /// <summary>Per-installation key made at first run beside the save file, readable by the user only.</summary>
    public const string KeyFileName = "save.key";

    /// <summary>The key file holds 32 random bytes as 64 hexadecimal digits, optionally followed by a line break.</summary>
    const int KeyFileDigits = 64;

    /// <summary>
    /// The key from <see cref="KeyVariable"/> when it is set, else from the key file, made on first
    /// use (<paramref name="made"/>). Null when the key file is there but cannot be used: a wrong key
    /// would make the save look damaged, so the save is then left alone and <paramref name="problem"/> says why.
    /// </summary>
    static string? ResolveKey(string folder, out string problem, out bool made)
    {
        problem = "";
        made = false;
        var fromEnvironment = Environment.GetEnvironmentVariable(KeyVariable);
        if (fromEnvironment is not null)
        {
            return fromEnvironment;
        }

        var path = System.IO.Path.Combine(folder, KeyFileName);
        for (var attempt = 0; attempt < 2; attempt++)
        {
            switch (StoredFile.TryRead(path, 4096, out var bytes, out problem))
            {
                case StoredFileState.Read:
                    return ParseKeyFile(bytes, out problem);
                case StoredFileState.Missing:
                    var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(KeyFileDigits / 2));
                    try
                    {
                        // Never replace a key another run made meanwhile: the save file may already use it.
                        if (AtomicFile.WriteNew(path, Encoding.ASCII.GetBytes(key)))
                        {
                            made = true;
                            return key;
                        }
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        problem = $"cannot be made: {e.Message}";
                        return null;
                    }

                    break;
                case StoredFileState.Unreadable:
                    problem = $"cannot be read ({problem})";
                    return null;
                default:
                    problem = "is " + problem;
                    return null;
            }
        }

        problem = "appeared and vanished while it was read";
        return null;
    }

    /// <summary>The key in a key file's bytes, or null when they are not the form the game writes.</summary>
    static string? ParseKeyFile(byte[] bytes, out string problem)
    {
        var text = Encoding.ASCII.GetString(bytes).TrimEnd('\r', '\n');
        problem = text.Length == 0 ? "is empty"
            : text.Length != KeyFileDigits ? $"holds {text.Length} characters, not the {KeyFileDigits} hexadecimal digits of a key"
            : !text.All(char.IsAsciiHexDigit) ? "holds characters that are not hexadecimal digits"
            : "";
        return problem.Length == 0 ? text : null;
    }
}
