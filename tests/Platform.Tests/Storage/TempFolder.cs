namespace Platform.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, deleted with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("spinform-storage-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>Collects what the engine log is given while it lives, then puts the previous sink back.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<Platform.Core.LogLevel, string> m_previous = Platform.Core.Log.Sink;

    public LogCapture()
    {
        Platform.Core.Log.Sink = (_, message) => Lines.Add(message);
    }

    public List<string> Lines { get; } = [];

    public void Dispose() => Platform.Core.Log.Sink = m_previous;
}
