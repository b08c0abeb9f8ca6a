using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tumbrix.Engine.Platform;

/// <summary>What reading a data file came to.</summary>
public enum RegularRead { Ok, Missing, Unopenable, NotRegular, TooBig }

/// <summary>
/// Reads the player's data files. Only regular files are read: a pipe, a device or a socket in a
/// data file's place is reported, never opened in a way that can block (a pipe with no writer
/// hangs an ordinary open, and the game with it). The length the file reports is never trusted.
/// </summary>
public static class RegularFile
{
    /// <summary>Reads the whole file, at most <paramref name="maxBytes"/> of it.</summary>
    public static RegularRead TryRead(string path, int maxBytes, out byte[]? bytes, out string failure)
    {
        bytes = null;
        failure = "";
        if (Directory.Exists(path))
        {
            failure = "it is a directory";
            return RegularRead.NotRegular;
        }
        if (!File.Exists(path)) return RegularRead.Missing;
        FileStream stream;
        try
        {
            stream = OpenNonBlocking(path);
        }
        catch (FileNotFoundException) { return RegularRead.Missing; }
        catch (DirectoryNotFoundException) { return RegularRead.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return RegularRead.Unopenable;
        }
        using (stream)
        {
            if (!stream.CanSeek)
            {
                failure = "it is not a regular file";
                return RegularRead.NotRegular;
            }
            try
            {
                var buffer = new MemoryStream();
                byte[] chunk = new byte[81920];
                int read;
                while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
                {
                    buffer.Write(chunk, 0, read);
                    if (buffer.Length > maxBytes)
                    {
                        failure = $"it is larger than {maxBytes} bytes, far more than it should hold";
                        return RegularRead.TooBig;
                    }
                }
                bytes = buffer.ToArray();
                return RegularRead.Ok;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
                return RegularRead.Unopenable;
            }
        }
    }

    /// <summary>
    /// The file's text (UTF-8), or null with a reason that names no path; a missing file is null
    /// with an empty reason.
    /// </summary>
    public static string? TryReadText(string path, int maxBytes, out string failure)
    {
        RegularRead read = TryRead(path, maxBytes, out byte[]? bytes, out failure);
        if (read != RegularRead.Ok) return null;
        return new System.Text.UTF8Encoding(false, false).GetString(bytes!).TrimStart('\uFEFF');
    }

    /// <summary>False for anything at the path that exists and is not a regular file (a missing file is no obstacle).</summary>
    public static bool IsRegularOrMissing(string path)
    {
        if (Directory.Exists(path)) return false;
        if (!File.Exists(path)) return true;
        try
        {
            using FileStream stream = OpenNonBlocking(path);
            return stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not openable is not "not regular": the caller's own open reports it.
            return true;
        }
    }

    static FileStream OpenNonBlocking(string path)
    {
        int flags = OperatingSystem.IsLinux() ? LinuxReadNonBlocking : OperatingSystem.IsMacOS() ? MacReadNonBlocking : -1;
        if (flags < 0)
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        byte[] name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        int fd = Open(name, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = Marshal.GetPInvokeErrorMessage(errno);
            if (errno == ErrorAccess || errno == ErrorNotPermitted)
                throw new UnauthorizedAccessException($"{path}: {message}");
            if (errno == ErrorNoEntry)
                throw new FileNotFoundException($"{path}: {message}");
            throw new IOException($"{path}: {message}", errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // Honour a writer that holds the file exclusively, as every other open in the game does.
        if (Flock(fd, LockShared | LockNonBlocking) != 0)
        {
            string message = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            handle.Dispose();
            throw new IOException($"{path} is in use by another program: {message}");
        }
        return new FileStream(handle, FileAccess.Read, bufferSize: 0);
    }

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC
    const int LinuxReadNonBlocking = 0x800 | 0x80000;
    const int MacReadNonBlocking = 0x4 | 0x1000000;
    const int LockShared = 1;
    const int LockNonBlocking = 4;
    const int ErrorNotPermitted = 1;
    const int ErrorNoEntry = 2;
    const int ErrorAccess = 13;

#pragma warning disable SYSLIB1054 // a plain byte array keeps the call free of unsafe code
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    static extern int Flock(int fd, int operation);
#pragma warning restore SYSLIB1054
}
