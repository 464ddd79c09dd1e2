using System.Runtime.InteropServices;
using System.Text;

namespace KiloDash.Engine;

/// <summary>
/// Writes a whole file through the C library's calls on Linux, with the path encoded once: a save
/// while playing makes no garbage (a file stream and its handle are objects). Elsewhere, and for
/// anything this cannot do, the caller writes through a file stream.
/// </summary>
internal static class DirectFileWrite
{
    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary><paramref name="path"/> as the C calls take it: UTF-8 with a closing zero.</summary>
    public static byte[] Encode(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_TRUNC = 0x200, O_CLOEXEC = 0x80000;
    const int Mode = 0x1B6; // rw for all, less the umask

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/> (made or emptied) and flushes it to disk; throws <see cref="IOException"/> on failure.</summary>
    public static void WriteAndFlush(byte[] path, ReadOnlySpan<byte> data)
    {
        int fd = open(ref path[0], O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, Mode);
        if (fd < 0) throw Failure("open");
        try
        {
            while (!data.IsEmpty)
            {
                nint n = write(fd, ref MemoryMarshal.GetReference(data), data.Length);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EINTR) continue;
                    throw Failure("write");
                }
                data = data[(int)n..];
            }
            if (fsync(fd) != 0) throw Failure("fsync");
        }
        finally { close(fd); }
    }

    /// <summary>Moves <paramref name="from"/> over <paramref name="to"/> in one step.</summary>
    public static void Replace(byte[] from, byte[] to)
    {
        if (rename(ref from[0], ref to[0]) != 0) throw Failure("rename");
    }

    const int EINTR = 4;

    static IOException Failure(string call) => new($"{call} failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");

    [DllImport("libc", SetLastError = true)]
    static extern int open(ref byte path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern nint write(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int rename(ref byte from, ref byte to);
}
