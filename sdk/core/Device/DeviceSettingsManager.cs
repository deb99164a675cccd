using Platform.Device;
using Platform.Scenes;

namespace VMCore.Device;

/// <summary>The device's language, region and storage permission, as the desktop reports them.</summary>
public class DeviceSettingsManager : Behaviour
{
    /// <summary>The language part of the desktop's locale ("en" of "en-GB"), or null when it names none.</summary>
    public string? GetLanguageCode()
    {
        string? tag = DeviceInfo.LanguageTag();
        if (string.IsNullOrEmpty(tag))
            return null;
        int dash = tag.IndexOf('-');
        return dash > 0 ? tag[..dash] : tag;
    }

    public string GetCountry() => DeviceInfo.Country();

    /// <summary>A desktop program may always write its own data folder.</summary>
    public bool HasStoragePermission() => true;

    public void RequestWriteExternalStoragePermission()
    {
    }
}
