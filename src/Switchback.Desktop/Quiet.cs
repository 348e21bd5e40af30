/*
 * Points descriptor 2 at /dev/null through libc and returns a disposable that points it back, so
 * the noisy call belongs inside a using block.
 */
using System.Runtime.InteropServices;

namespace Switchback.Desktop;

/// <summary>Silences the process's standard error (file descriptor 2) for a while, native libraries included.</summary>
static partial class Quiet
{
    public static IDisposable StandardError()
    {
        if (!OperatingSystem.IsLinux())
        {
            // With -1 there is nothing to restore, so Dispose does nothing.
            return new Restore(-1);
        }

        Console.Error.Flush();
        var saved = Dup(2);
        var sink = Open("/dev/null", 1);
        if (saved < 0 || sink < 0)
        {
            return new Restore(-1);
        }

        Dup2(sink, 2);
        // Descriptor 2 now keeps the sink open by itself.
        Close(sink);
        return new Restore(saved);
    }

    sealed class Restore(int saved) : IDisposable
    {
        public void Dispose()
        {
            if (saved >= 0)
            {
                Dup2(saved, 2);
                Close(saved);
                // A second Dispose must not close this number again, as the system may have reused
                // it for another file.
                saved = -1;
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
