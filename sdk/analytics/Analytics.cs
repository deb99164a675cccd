using System.Globalization;
using Platform.Core;
using Platform.Device;
using Platform.Scenes;

namespace VMGameplay;

/// <summary>
/// Scene component that wakes the crash reporter and the social network's app events, and re-activates the app
/// on every return from the background. The frame rate is the window host's own (it caps at 60).
/// </summary>
public class Analytics : Behaviour
{
    protected override void Start()
    {
        CrashReporter.CheckAndFixDependencies(status =>
        {
            if (status == CrashReporter.DependencyStatus.AVAILABLE)
                CrashReporter.FetchDefaultApp();
            else
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
        });
        FacebookAppEvents.Init(() =>
        {
            if (FacebookAppEvents.IsInitialized)
                FacebookAppEvents.ActivateApp();
        });
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!pause && FacebookAppEvents.IsInitialized)
            FacebookAppEvents.ActivateApp();
    }
}
