using VMGameSettings;

/// <summary>What every reader of the control tuning takes from the current settings document.</summary>
public static class SpinformTuning
{
    /// <summary>
    /// The document's tuning block, or the block's defaults when the document has none, so that every reader
    /// agrees; null without any document, where each reader keeps the values its scene gave it.
    /// </summary>
    public static SpinformGameSettings? Current() =>
        Velmor.GetGameSettings() is { } document ? document.spinformGameSettings ?? new SpinformGameSettings() : null;
}
