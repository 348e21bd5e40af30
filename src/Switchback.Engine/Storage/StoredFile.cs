using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Switchback.Engine;

/// <summary>What reading a stored file found.</summary>
public enum StoredFileState
{
    /// <summary>Nothing there: an empty store.</summary>
    Missing,

    /// <summary>A regular file of a sane size, read whole.</summary>
    Read,

    /// <summary>There, but it cannot be opened or read.</summary>
    Unreadable,

    /// <summary>A directory, FIFO, device or socket in the file's place; never read.</summary>
    NotRegular,

    /// <summary>Larger than the limit; never read whole.</summary>
    TooLarge,
}

/// <summary>
/// Reads the game's stored files without trusting what sits at their names: only a regular file is
/// read, and only up to a limit, so a FIFO cannot hang the start, a device cannot fill memory, and a
/// huge file costs nothing before it is kept aside.
/// </summary>
public static class StoredFile
{
    /// <summary>No file the game writes comes near this; anything larger is damage.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Reads <paramref name="path"/> whole, once a write of it handed to the writer thread has landed,
    /// so no reader in the process sees an older version than the one last written.
    /// </summary>
    public static StoredFileState TryRead(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        StoredWrites.WaitFor(path);
        try
        {
            return OperatingSystem.IsLinux() ? ReadLinux(path, maxBytes, ref bytes, ref problem) : ReadPortable(path, maxBytes, ref bytes, ref problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return StoredFileState.Unreadable;
        }
    }

    static StoredFileState ReadLinux(string path, long maxBytes, ref byte[] bytes, ref string problem)
    {
        // Non-blocking, so opening a FIFO returns at once instead of waiting for a writer.
        var fd = LinuxFiles.Open(path, LinuxFiles.ReadOnly | LinuxFiles.NonBlocking | LinuxFiles.CloseOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == LinuxFiles.NoSuchEntry)
            {
                return StoredFileState.Missing;
            }

            problem = Marshal.GetPInvokeErrorMessage(errno);
            return StoredFileState.Unreadable;
        }

        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> status = stackalloc byte[LinuxFiles.StatxLength];
        if (LinuxFiles.Statx(fd, "", LinuxFiles.EmptyPath, LinuxFiles.StatxType | LinuxFiles.StatxSizeField, ref MemoryMarshal.GetReference(status)) != 0)
        {
            problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return StoredFileState.Unreadable;
        }

        var type = MemoryMarshal.Read<ushort>(status[LinuxFiles.ModeOffset..]) & LinuxFiles.TypeMask;
        if (type != LinuxFiles.RegularFile)
        {
            problem = type switch
            {
                LinuxFiles.Directory => "a directory, not a file",
                LinuxFiles.Fifo => "a FIFO, not a regular file",
                LinuxFiles.CharacterDevice or LinuxFiles.BlockDevice => "a device, not a regular file",
                _ => "not a regular file",
            };
            return StoredFileState.NotRegular;
        }

        var size = MemoryMarshal.Read<long>(status[LinuxFiles.SizeOffset..]);
        if (size > maxBytes)
        {
            problem = $"{size} bytes, more than a stored file can hold";
            return StoredFileState.TooLarge;
        }

        return ReadUpTo(handle, maxBytes, ref bytes, ref problem);
    }

    static StoredFileState ReadPortable(string path, long maxBytes, ref byte[] bytes, ref string problem)
    {
        if (Directory.Exists(path))
        {
            problem = "a directory, not a file";
            return StoredFileState.NotRegular;
        }

        if (!File.Exists(path))
        {
            return StoredFileState.Missing;
        }

        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadUpTo(handle, maxBytes, ref bytes, ref problem);
    }

    /// <summary>Reads to the end, refusing a file that grows past the limit while it is read.</summary>
    static StoredFileState ReadUpTo(SafeFileHandle handle, long maxBytes, ref byte[] bytes, ref string problem)
    {
        using var content = new MemoryStream();
        var buffer = new byte[64 * 1024];
        for (int read; (read = RandomAccess.Read(handle, buffer, content.Length)) > 0;)
        {
            content.Write(buffer, 0, read);
            if (content.Length > maxBytes)
            {
                problem = $"more than {maxBytes} bytes, more than a stored file can hold";
                return StoredFileState.TooLarge;
            }
        }

        bytes = content.ToArray();
        return StoredFileState.Read;
    }
}
