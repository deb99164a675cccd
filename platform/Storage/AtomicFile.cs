using System.Runtime.InteropServices;

namespace Platform.Storage;

/// <summary>
/// Replaces a file so that a reader (or a restart after a crash) sees either the old or the new bytes, never a mix:
/// write a temporary file in the same folder, fsync it, rename it over the target, fsync the folder.
/// </summary>
internal static partial class AtomicFile
{
    internal const string TEMP_SUFFIX = ".tmp";

    internal const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    internal static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode unixMode = OWNER_ONLY) =>
        Write(path, null, bytes, unixMode);

    /// <summary>
    /// Like <see cref="Write(string, ReadOnlySpan{byte}, UnixFileMode)"/>, but the file being replaced is first renamed to
    /// <paramref name="previousPath"/>, so the last generation survives beside the new one. A kill between the two
    /// renames leaves no target, the old generation under <paramref name="previousPath"/> and the new bytes, complete,
    /// in the temp file.
    /// </summary>
    internal static void Write(string path, string? previousPath, ReadOnlySpan<byte> bytes, UnixFileMode unixMode = OWNER_ONLY)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        DataFolder.Ensure(folder);
        string temp = path + TEMP_SUFFIX;

        // A temp file left by a killed process may carry a wider mode; start from a fresh inode.
        File.Delete(temp);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = unixMode;

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (previousPath != null && File.Exists(path))
                File.Move(path, previousPath, overwrite: true);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushFolder(folder);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next write deletes it first anyway.
        }
    }

    // Makes the rename itself durable. Windows has no portable way to flush a directory and needs none for NTFS.
    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        int fd = Open(folder, O_RDONLY);
        if (fd < 0)
            throw new IOException($"cannot open folder {folder} to flush it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Fsync(fd) != 0)
                throw new IOException($"cannot flush folder {folder} (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private const int O_RDONLY = 0;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
