using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// Reads a file only when it is an ordinary file of bounded size. A pipe in its place would hang
/// the reader until someone writes to it, and a link to a device such as /dev/zero would be read
/// until memory runs out; both are refused with a reason instead.
/// </summary>
internal static class RegularFile
{
    /// <summary>
    /// The whole content of <paramref name="path"/>, or null when there is no such file. Throws
    /// <see cref="IOException"/> (its message the reason) when the path names a pipe, socket or
    /// device, or a file larger than <paramref name="maxBytes"/>, and for any other read failure.
    /// </summary>
    public static byte[]? ReadAll(string path, long maxBytes)
    {
        using var handle = OpenForReading(path);
        if (handle is null) return null;
        using var stream = new FileStream(handle, FileAccess.Read, 1);
        // Pipes and sockets cannot seek; seekable devices betray themselves by reading past their length.
        if (!stream.CanSeek) throw new IOException("it is not a regular file (a pipe, socket or device)");
        var length = stream.Length;
        if (length > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes ({length} bytes)");
        var bytes = new byte[length + 1];
        var read = 0;
        while (read < bytes.Length)
        {
            var n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read > length) throw new IOException("it is not a regular file (a device that reads past its length)");
        return bytes[..read];
    }

    /// <summary>A read handle that did not wait for a writer (on Unix the open does not block on a pipe); null when the file is missing.</summary>
    private static SafeFileHandle? OpenForReading(string path)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            try
            {
                return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return null;
            }
        }
        var flags = OperatingSystem.IsLinux() ? LinuxNonBlock | LinuxCloseOnExec : MacNonBlock | MacCloseOnExec;
        var fd = open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return null;
            throw new IOException(errno == EACCES ? "permission denied" : Marshal.GetPInvokeErrorMessage(errno));
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private const int ENOENT = 2, EACCES = 13, ENOTDIR = 20;
    private const int LinuxNonBlock = 0x800, LinuxCloseOnExec = 0x80000;
    private const int MacNonBlock = 0x4, MacCloseOnExec = 0x1000000;

    // O_RDONLY is 0 on both systems; no file is created, so open's third argument is not passed.
    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
