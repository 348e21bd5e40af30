using System.Diagnostics;

namespace Switchback.Engine.Tests;

/// <summary>
/// A folder nothing may be made in, renamed in or deleted from, until disposed. File modes do not
/// bind the superuser, so there the folder is made immutable instead.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyFolder : IDisposable
{
    readonly string path;
    readonly UnixFileMode mode;
    readonly bool immutable;

    ReadOnlyFolder(string path)
    {
        this.path = path;
        mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var probe = System.IO.Path.Combine(path, ".probe");
        try
        {
            File.WriteAllBytes(probe, []);
        }
        catch (UnauthorizedAccessException)
        {
            return;
        }

        File.Delete(probe);
        File.SetUnixFileMode(path, mode);
        Chattr("+i", path);
        immutable = true;
    }

    public static ReadOnlyFolder Lock(string path) => new(path);

    public void Dispose()
    {
        if (immutable)
        {
            Chattr("-i", path);
        }
        else
        {
            File.SetUnixFileMode(path, mode);
        }
    }

    static void Chattr(string flag, string path)
    {
        using var process = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true })!;
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"chattr {flag} {path}: {process.StandardError.ReadToEnd()}");
    }
}
