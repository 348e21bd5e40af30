using System.Security.Cryptography;
using Switchback.Engine;

namespace Switchback.Game;

public partial class SaveFile
{
    /// <summary>Environment variable that sets the save key, for every installation that sees it.</summary>
    public const string KeyVariable = "SWITCHBACK_SAVE_KEY";

    /// <summary>Per-installation key made at first run beside the save file, readable by the user only.</summary>
    public const string KeyFileName = "save.key";

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The key from <see cref="KeyVariable"/> when it is set, else from the key file, made on first use.</summary>
    static string ResolveKey(string folder)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(KeyVariable);
        if (fromEnvironment is not null)
        {
            return fromEnvironment;
        }

        var path = System.IO.Path.Combine(folder, KeyFileName);
        try
        {
            return File.Exists(path) ? ReadKeyFile(path) : CreateKeyFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"save key file {path} cannot be read or made: {e.Message}");
            return "";
        }
    }

    static string ReadKeyFile(string path) => File.ReadAllText(path).TrimEnd('\r', '\n');

    static string CreateKeyFile(string path)
    {
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(System.Text.Encoding.ASCII.GetBytes(key));
                stream.Flush(flushToDisk: true);
            }

            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp, OwnerOnly);
            }

            // Never replace a key another run made meanwhile: the save file may already use it.
            File.Move(temp, path, overwrite: false);
            return key;
        }
        catch (IOException) when (File.Exists(path))
        {
            return ReadKeyFile(path);
        }
        finally
        {
            // Gone after a successful move; after a failure it must not linger with a key in it.
            File.Delete(temp);
        }
    }
}
