namespace VMCore;

/// <summary>The application version of this build, sent to the backend and stored with save data.</summary>
public static class EmbededVersion
{
    public const string Version = "1.0.1.997";
}
