namespace Platform.Storage;

/// <summary>File writes for callers outside the storage layer that must never leave a half-written file.</summary>
public static class SafeFile
{
    /// <summary>Writes the bytes to a temporary file beside <paramref name="path"/>, flushes it and renames it over the target.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes) => AtomicFile.Write(path, bytes);

    /// <summary>Suffix of the temporary file a write leaves behind only when the process dies mid-write.</summary>
    public const string TEMP_SUFFIX = AtomicFile.TEMP_SUFFIX;
}
