using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quorvel.Engine.Storage;

/// <summary>
/// Reads files the game did not write in this run (a save, a replay, content) as plain files only.
/// <para>A named pipe is refused at once instead of waiting for ever on a writer that never comes: on
/// Unix the file is opened without blocking and anything that cannot seek (a pipe, a socket, a
/// terminal) is turned down. A device that seeks but never ends (<c>/dev/zero</c>) is stopped by the
/// size cap, which is checked before reading and again while reading, so no read takes more than the
/// cap in memory.</para>
/// </summary>
public static class PlainFile
{
    private const int LinuxNonBlock = 0x800;
    private const int LinuxCloseOnExec = 0x80000;
    private const int BsdNonBlock = 0x4;
    private const int MacCloseOnExec = 0x1000000;
    private const int FreeBsdCloseOnExec = 0x100000;
    private const int NoSuchFile = 2;
    private const int AccessDenied = 13;
    private const int NoSuchDevice = 6;

    /// <summary>
    /// Opens <paramref name="path"/> for reading, following links; throws <see cref="FileNotFoundException"/>
    /// when nothing is there, <see cref="UnauthorizedAccessException"/> when it may not be read, and
    /// <see cref="NotAPlainFileException"/> when it is a folder, a pipe or anything else that is not a plain
    /// file, and <see cref="IOException"/> when the system cannot read it now.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        if (Directory.Exists(path))
            throw new NotAPlainFileException("a folder, not a file");
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var fd = open(path, OpenFlags());
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var message = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                NoSuchFile => new FileNotFoundException(message, path),
                AccessDenied => new UnauthorizedAccessException(message),
                // What open() answers for a socket, or a device with nothing behind it.
                NoSuchDevice => new NotAPlainFileException("a socket or a device, not a file"),
                _ => new IOException(message),
            };
        }
        var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 1);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new NotAPlainFileException("a pipe or a device, not a file");
        }
        return stream;
    }

    /// <summary>
    /// The whole of a plain file of at most <paramref name="maxBytes"/> bytes; the errors of
    /// <see cref="OpenRead"/>, and <see cref="FileTooLargeException"/> for a longer one.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path);
        var length = stream.Length;
        if (length > maxBytes)
            throw new FileTooLargeException(length, maxBytes);
        // The length is only a hint: a device reports none and a file may grow while it is read.
        var buffer = new MemoryStream(length > 0 ? (int)length : 0);
        var chunk = new byte[81_920];
        int read;
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes)
                throw new FileTooLargeException(null, maxBytes);
        }
        return buffer.ToArray();
    }

    private static int OpenFlags()
    {
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS())
            return BsdNonBlock | MacCloseOnExec;
        if (OperatingSystem.IsFreeBSD())
            return BsdNonBlock | FreeBsdCloseOnExec;
        return LinuxNonBlock | LinuxCloseOnExec;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}

/// <summary>
/// What stands at a path is no plain file (a folder, a pipe, a socket, a device that cannot seek): the
/// entry itself is wrong, not the moment it was read at, so a reader may set it aside for good.
/// </summary>
public sealed class NotAPlainFileException(string message) : IOException(message);

/// <summary>A file longer than what its reader takes.</summary>
public sealed class FileTooLargeException(long? length, long maxBytes)
    : IOException(length is { } bytes ? $"{bytes} bytes, more than {maxBytes}" : $"more than {maxBytes} bytes")
{
    public long MaxBytes { get; } = maxBytes;
}
