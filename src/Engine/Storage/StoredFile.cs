using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Reading the files the game keeps in its data folder and caches. Only a regular file is opened: a named pipe put
/// where a file should be would hold the reading thread in open() until something writes to it, a device could give
/// bytes without end, and a folder is no file. Anything else found there is refused with a
/// <see cref="NotARegularFileException"/> (an <see cref="IOException"/>, so the readers' own handling of an unreadable
/// file logs it and goes on with their defaults). On Linux the kind of file is asked of the path before anything is
/// opened, and asked again of the handle, opened without waiting, so nothing swapped in between is read either.
/// </summary>
public static partial class StoredFile
{
    /// <summary>Opens <paramref name="path"/> for reading: null when nothing is there. Throws
    /// <see cref="NotARegularFileException"/> for anything but a regular file, and what opening a file throws.</summary>
    public static FileStream? OpenRead(string path, int bufferSize = 4096)
    {
        if (OperatingSystem.IsLinux() && Linux.Usable) return Linux.OpenRead(path, bufferSize);
        if (Directory.Exists(path)) throw new NotARegularFileException(path, "a directory");
        if (!File.Exists(path)) return null;
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize);
    }

    /// <summary>The whole of <paramref name="path"/>, null when nothing is there. A file longer than
    /// <paramref name="maxBytes"/> is refused with a <see cref="FileTooLargeException"/> before it is read.</summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path, bufferSize: 1);
        if (stream is null) return null;
        var length = stream.Length;
        if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        // A file that grew while it was read is read no further than its length when opened.
        return bytes;
    }

    /// <summary>The text of <paramref name="path"/> (UTF-8 unless a byte-order mark says otherwise), null when nothing
    /// is there; refused like <see cref="ReadAllBytes"/> above <paramref name="maxBytes"/>.</summary>
    public static string? ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        if (bytes is null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Creates <paramref name="path"/> afresh for writing (a temporary file that is then renamed into place):
    /// whatever is there is removed first, since opening a named pipe left there to write would wait for a reader.</summary>
    public static FileStream CreateNew(string path, int bufferSize = 4096)
    {
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize);
    }

    /// <summary>statx(2), whose record has one layout on every Linux architecture (unlike stat's).</summary>
    private static partial class Linux
    {
        private const int AtFdCwd = -100;
        private const int AtEmptyPath = 0x1000;
        private const uint StatxType = 0x1;
        private const int StatxSize = 256;
        private const int ModeOffset = 28;
        private const int OpenReadOnly = 0, OpenNoCTTY = 0x100, OpenNonBlock = 0x800, OpenCloseOnExec = 0x80000;
        private const int ENOENT = 2, EACCES = 13, ENOTDIR = 20, EINTR = 4;

        private static int _usable = -1;

        /// <summary>False where the C library has no statx (older than glibc 2.28): files are then opened as .NET does.</summary>
        public static bool Usable
        {
            get
            {
                if (_usable < 0)
                {
                    try
                    {
                        Kind(AtFdCwd, "/", 0, out _);
                        _usable = 1;
                    }
                    catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
                    {
                        _usable = 0;
                    }
                }
                return _usable == 1;
            }
        }

        public static FileStream? OpenRead(string path, int bufferSize)
        {
            if (Kind(AtFdCwd, path, 0, out var errno) is not { } kind)
                return errno is ENOENT or ENOTDIR ? null : throw Failure(path, errno);
            if (kind != RegularFile) throw new NotARegularFileException(path, Describe(kind));

            int fd;
            do fd = Open(path, OpenReadOnly | OpenNoCTTY | OpenNonBlock | OpenCloseOnExec);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (fd < 0)
            {
                errno = Marshal.GetLastPInvokeError();
                return errno is ENOENT or ENOTDIR ? null : throw Failure(path, errno);
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                // What was opened is checked again: the path may have been pointed elsewhere since it was asked.
                if (Kind(fd, "", AtEmptyPath, out errno) is not { } opened) throw Failure(path, errno);
                if (opened != RegularFile) throw new NotARegularFileException(path, Describe(opened));
                // Not waiting means nothing for a regular file, so the flag can stay.
                return new FileStream(handle, FileAccess.Read, bufferSize);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }

        private const int TypeMask = 0xF000, RegularFile = 0x8000;

        private static string Describe(int kind) => kind switch
        {
            0x4000 => "a directory",
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a file of a known kind",
        };

        private static Exception Failure(string path, int errno)
        {
            var message = $"'{path}': {Marshal.GetPInvokeErrorMessage(errno)}";
            return errno == EACCES ? new UnauthorizedAccessException(message) : new IOException(message);
        }

        /// <summary>The file type bits of what <paramref name="path"/> names (relative to <paramref name="dirFd"/>),
        /// following symbolic links; null with the error number when it cannot be told.</summary>
        private static unsafe int? Kind(int dirFd, string path, int flags, out int errno)
        {
            byte* record = stackalloc byte[StatxSize];
            int result;
            do result = Statx(dirFd, path, flags, StatxType, record);
            while (result < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (result < 0)
            {
                errno = Marshal.GetLastPInvokeError();
                return null;
            }
            errno = 0;
            return *(ushort*)(record + ModeOffset) & TypeMask;
        }

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* record);

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int Open(string path, int flags);
    }
}

/// <summary>Something other than a regular file is where a stored file should be; it is not opened. The message
/// ("a named pipe, not a regular file") goes after the reader's own naming of the file.</summary>
public sealed class NotARegularFileException(string path, string kind)
    : IOException($"{kind}, not a regular file")
{
    public string Path { get; } = path;
    /// <summary>What is there instead ("a named pipe", "a directory", …).</summary>
    public string Kind { get; } = kind;
}

/// <summary>A stored file is longer than its reader accepts; it is not read.</summary>
public sealed class FileTooLargeException(string path, long length, long limit)
    : IOException($"{length} bytes, more than the {limit} accepted")
{
    public string Path { get; } = path;
    public long Length { get; } = length;
    public long Limit { get; } = limit;
}
