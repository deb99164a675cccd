using Platform.Backends.Headless;
using Platform.Storage;
using VMAnalytics;
using VMCore;
using VMCore.Services;

namespace Sdk.Tests.Core;

/// <summary>A headless engine over a temp data folder with a settable clock; everything is put back on dispose.</summary>
public sealed class SdkHost : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("spinform-sdk-").FullName;

    public HeadlessHost Host { get; private set; }

    public long Now { get; set; } = 1_700_000_000_000;

    public SdkHost()
    {
        TimeUtils.SetEpochMsSource(() => Now);
        DataFolder.Override = Folder;
        Host = Start();
    }

    /// <summary>A fresh engine and preferences store on the same folder, as a new process would see them.</summary>
    public HeadlessHost Start()
    {
        Prefs.Current = Prefs.Open(Folder);
        Host = new HeadlessHost();
        return Host;
    }

    public void Dispose()
    {
        TimeUtils.SetEpochMsSource(null);
        DataFolder.Override = null;
        Platform.Device.DeviceInfo.SetReachability(null);
        // Analytics pages are written off the main thread; let the last ones land before the folder goes.
        AnalyticLocalStorage.WaitForWrites();
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>Records every call the registry and Bootstrap make of analytics, in one shared order list.</summary>
public sealed class FakeAnalytics(List<string>? order = null) : IAnalyticsHandler, IAnalyticsManager
{
    public List<string> Order { get; } = order ?? [];

    public List<(string name, Dictionary<string, object> parameters)> Events { get; } = [];

    public List<(string name, int[] ints, string?[] strings)> Generic { get; } = [];

    public void SendEvent(string eventName) => Events.Add((eventName, []));

    public void SendEvent(string eventName, string paramName, object paramVal) => Events.Add((eventName, new() { [paramName] = paramVal }));

    public void LogEvent(string eventName, Dictionary<string, object> parameters) => Events.Add((eventName, parameters));

    public void SendProgressionEvent(int levelNumber, int stageNumber, AnalyticsHandler.ProgressPhase progressPhase,
        AnalyticsHandler.ProgressState progressState, float score) => Order.Add("progression");

    public void SetUserId(string userId) => Order.Add("user " + userId);

    void IAnalyticsHandler.FlushSession() => Order.Add("handler flush");

    public void AppSuspendHasBegun(bool suspend) => Order.Add($"manager suspend {suspend}");

    public void DoOnApplicationPause(bool paused) => Order.Add($"manager pause {paused}");

    void IAnalyticsManager.FlushSession() => Order.Add("manager flush");

    public void IncreaseRewardAdOfferedCount() => Order.Add("reward ad offered");

    public void AddGameLoadedEvent(long loadTimeMs, int bootCount) => Order.Add($"game loaded {loadTimeMs} {bootCount}");

    public void SendGenericEvent(string eventName, IReadOnlyList<int> intParams, IReadOnlyList<string?> stringParams) =>
        Generic.Add((eventName, intParams.ToArray(), stringParams.ToArray()));
}
