using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Switchback.Engine;

/// <summary>
/// A folder the game makes inside its data folder, held open while it is written: on Linux the
/// files named under <see cref="Path"/> land in the folder that was checked, even if its name is
/// swapped for a link meanwhile. A link, or anything else that is no folder, is never held.
/// </summary>
public sealed class HeldFolder : IDisposable
{
    readonly SafeFileHandle? handle;

    HeldFolder(string path, SafeFileHandle? handle)
    {
        Path = path;
        this.handle = handle;
    }

    /// <summary>Where to name the folder's files: through the open folder itself where the system allows.</summary>
    public string Path { get; }

    /// <summary>
    /// Holds <paramref name="folder"/>, made if missing; null when something else stands at its
    /// name (a link, a file, a FIFO), which <paramref name="problem"/> then names.
    /// </summary>
    public static HeldFolder? TryHold(string folder, out string problem)
    {
        problem = "";
        if (!Directory.Exists(folder) && new FileInfo(folder).LinkTarget is null && !File.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }

        if (!OperatingSystem.IsLinux())
        {
            return IsNoFolder(folder, ref problem) ? null : new HeldFolder(folder, null);
        }

        // The entry itself first, never followed, so a FIFO or a link is turned down unopened.
        if (!Status(LinuxFiles.CurrentFolder, folder, LinuxFiles.NoFollow, out var entry) || entry.Type != LinuxFiles.Directory)
        {
            IsNoFolder(folder, ref problem);
            return null;
        }

        var fd = LinuxFiles.Open(folder, LinuxFiles.ReadOnly | LinuxFiles.NonBlocking | LinuxFiles.CloseOnExec);
        if (fd < 0)
        {
            throw new IOException($"{folder} cannot be opened: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);

        // What was opened must be the folder looked at: a swap in between is turned down.
        if (!Status(fd, "", LinuxFiles.EmptyPath, out var opened) || opened.Type != LinuxFiles.Directory || opened.Node != entry.Node || opened.Device != entry.Device)
        {
            handle.Dispose();
            problem = "changed while it was opened";
            return null;
        }

        var through = $"/proc/self/fd/{fd}";
        return new HeldFolder(Directory.Exists(through) ? through : folder, handle);
    }

    public void Dispose() => handle?.Dispose();

    static bool IsNoFolder(string folder, ref string problem)
    {
        if (new FileInfo(folder).LinkTarget is { } target)
        {
            problem = $"is a link to {target}";
            return true;
        }

        if (!Directory.Exists(folder))
        {
            problem = "is not a folder";
            return true;
        }

        return false;
    }

    readonly record struct EntryStatus(int Type, ulong Node, ulong Device);

    static bool Status(int dirFd, string path, int flags, out EntryStatus status)
    {
        Span<byte> buffer = stackalloc byte[LinuxFiles.StatxLength];
        if (LinuxFiles.Statx(dirFd, path, flags, LinuxFiles.StatxType | LinuxFiles.StatxNode, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            status = default;
            return false;
        }

        var device = (ulong)MemoryMarshal.Read<uint>(buffer[LinuxFiles.DeviceMajorOffset..]) << 32 | MemoryMarshal.Read<uint>(buffer[LinuxFiles.DeviceMinorOffset..]);
        status = new EntryStatus(MemoryMarshal.Read<ushort>(buffer[LinuxFiles.ModeOffset..]) & LinuxFiles.TypeMask, MemoryMarshal.Read<ulong>(buffer[LinuxFiles.NodeOffset..]), device);
        return true;
    }
}
