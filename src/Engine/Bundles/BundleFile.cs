using System.Buffers;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Opens a bundle file for reading: a file of at most a given size is read whole into an array lent by the shared
/// pool and closed again; a larger one stays open for reads as they come. On Linux a small file costs four system
/// calls (open, seek to the end for its size, read, close). .NET's own opening also checks the file's type, takes
/// and later releases an advisory lock to emulate share modes, and checks that the file can seek, which doubles the
/// calls and is a third of the cost of opening a small bundle; a bundle file is only ever read, so none of it is
/// needed. Errors are the exceptions <see cref="File.OpenHandle"/> raises for the same causes.
/// </summary>
internal static class BundleFile
{
    private const int ReadOnlyCloseOnExec = 0x80000, SeekEnd = 2;
    private const int NoSuchFile = 2, NotADirectory = 20, PermissionDenied = 13, NotPermitted = 1, Interrupted = 4;

    /// <summary>The file's bytes (pooled, the first <c>Length</c> valid) when it has at most
    /// <paramref name="wholeFileLimit"/> bytes, else a handle open for reading.</summary>
    public readonly record struct Opened(byte[]? Whole, SafeFileHandle? Handle, long Length);

    public static Opened Open(string path, long wholeFileLimit) =>
        OperatingSystem.IsLinux() ? OpenDirect(path, wholeFileLimit) : OpenPortable(path, wholeFileLimit);

    private static Opened OpenPortable(string path, long wholeFileLimit)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            long length = RandomAccess.GetLength(handle);
            if (length > wholeFileLimit) return new Opened(null, handle, length);
            var data = ReadWhole(length, (span, offset) => RandomAccess.Read(handle, span, offset));
            handle.Dispose();
            return new Opened(data, null, length);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static unsafe Opened OpenDirect(string path, long wholeFileLimit)
    {
        int fd;
        do fd = open(path, ReadOnlyCloseOnExec);
        while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        if (fd < 0) throw OpenError(path, Marshal.GetLastPInvokeError());
        bool handedOver = false;
        try
        {
            long length = lseek(fd, 0, SeekEnd);
            if (length < 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + $" : '{path}'");
            if (length > wholeFileLimit)
            {
                handedOver = true;
                return new Opened(null, new SafeFileHandle(fd, ownsHandle: true), length);
            }
            var data = ReadWhole(length, (span, offset) =>
            {
                fixed (byte* p = span)
                {
                    nint n;
                    do n = pread(fd, p, span.Length, offset);
                    while (n < 0 && Marshal.GetLastPInvokeError() == Interrupted);
                    return n >= 0 ? (int)n : throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + $" : '{path}'");
                }
            });
            return new Opened(data, null, length);
        }
        finally
        {
            if (!handedOver) close(fd);
        }
    }

    private delegate int ReadAt(Span<byte> into, long offset);

    private static byte[] ReadWhole(long length, ReadAt read)
    {
        var data = ArrayPool<byte>.Shared.Rent((int)length);
        try
        {
            int done = 0;
            while (done < length)
            {
                int n = read(data.AsSpan(done, (int)length - done), done);
                if (n <= 0) throw new InvalidDataException("the file ended while it was being read");
                done += n;
            }
            return data;
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(data);
            throw;
        }
    }

    private static Exception OpenError(string path, int error) => error switch
    {
        NoSuchFile => new FileNotFoundException($"Could not find file '{path}'.", path),
        NotADirectory => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
        PermissionDenied or NotPermitted => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        _ => new IOException($"{Marshal.GetPInvokeErrorMessage(error)} : '{path}'", error),
    };

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern long lseek(int fd, long offset, int whence);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe nint pread(int fd, byte* buffer, nint count, long offset);

    [DllImport("libc")]
    private static extern int close(int fd);
}
