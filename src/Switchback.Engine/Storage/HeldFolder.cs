using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Switchback.Engine;

/// <summary>
/// A folder the game makes inside its data folder, held open while it is written: on Linux the
/// files named under <see cref="Path"/> land in the folder that was checked, even if its name is
/// swapped for a link meanwhile. A link, or anything else that is no folder, is never held.
/// </summary>
public sealed partial class HeldFolder : IDisposable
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
        if (!Status(Native.CurrentFolder, folder, Native.NoFollow, out var entry) || entry.Type != Native.DirectoryType)
        {
            IsNoFolder(folder, ref problem);
            return null;
        }

        var fd = Native.Open(folder, Native.ReadOnly | Native.NonBlocking | Native.CloseOnExec);
        if (fd < 0)
        {
            throw new IOException($"{folder} cannot be opened: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);

        // What was opened must be the folder looked at: a swap in between is turned down.
        if (!Status(fd, "", Native.EmptyPath, out var opened) || opened.Type != Native.DirectoryType || opened.Node != entry.Node || opened.Device != entry.Device)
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
        Span<byte> buffer = stackalloc byte[Native.StatxLength];
        if (Native.Statx(dirFd, path, flags, Native.StatxType | Native.StatxNode, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            status = default;
            return false;
        }

        var device = (ulong)MemoryMarshal.Read<uint>(buffer[Native.DeviceMajorOffset..]) << 32 | MemoryMarshal.Read<uint>(buffer[Native.DeviceMinorOffset..]);
        status = new EntryStatus(MemoryMarshal.Read<ushort>(buffer[Native.ModeOffset..]) & Native.TypeMask, MemoryMarshal.Read<ulong>(buffer[Native.NodeOffset..]), device);
        return true;
    }

    static partial class Native
    {
        public const int CurrentFolder = -100;
        public const int ReadOnly = 0;
        public const int NonBlocking = 0x800;
        public const int CloseOnExec = 0x80000;
        public const int NoFollow = 0x100;
        public const int EmptyPath = 0x1000;
        public const uint StatxType = 0x1;
        public const uint StatxNode = 0x100;

        // struct statx is the same on every Linux architecture: mode at 28, inode at 32, the device
        // the entry is on at 136 and 140 (major, minor), 256 bytes in all.
        public const int StatxLength = 256;
        public const int ModeOffset = 28;
        public const int NodeOffset = 32;
        public const int DeviceMajorOffset = 136;
        public const int DeviceMinorOffset = 140;
        public const int TypeMask = 0xF000;
        public const int DirectoryType = 0x4000;

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);
    }
}
