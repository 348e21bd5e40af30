using System.Runtime.InteropServices;

namespace Switchback.Engine;

/// <summary>The libc calls the stored files make on Linux: looking at an entry before and after opening it, flushing a folder.</summary>
static partial class LinuxFiles
{
    public const int CurrentFolder = -100;
    public const int ReadOnly = 0;
    public const int NonBlocking = 0x800;
    public const int CloseOnExec = 0x80000;
    public const int NoFollow = 0x100;
    public const int EmptyPath = 0x1000;
    public const int NoSuchEntry = 2;
    public const uint StatxType = 0x1;
    public const uint StatxNode = 0x100;
    public const uint StatxSizeField = 0x200;

    // struct statx is the same on every Linux architecture: mode at 28, inode at 32, size at 40, the
    // device the entry is on at 136 and 140 (major, minor), 256 bytes in all.
    public const int StatxLength = 256;
    public const int ModeOffset = 28;
    public const int NodeOffset = 32;
    public const int SizeOffset = 40;
    public const int DeviceMajorOffset = 136;
    public const int DeviceMinorOffset = 140;
    public const int TypeMask = 0xF000;
    public const int Fifo = 0x1000;
    public const int CharacterDevice = 0x2000;
    public const int Directory = 0x4000;
    public const int BlockDevice = 0x6000;
    public const int RegularFile = 0x8000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags);

    public const int DirectoryOnly = 0x10000;

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);
}
