using Platform.Device;
using VMGameSettings;

namespace VMCore.Notifications;

/// <summary>Schedules the settings document's local notifications when the game pauses and cancels them on return.</summary>
public class LocalPushNotification
{
    /// <summary>Cancels every scheduled notification (start-up).</summary>
    public void Initialise() => LocalNotifications.CancelAll();

    public void DoOnApplicationPause(bool pause)
    {
        if (!pause)
        {
            LocalNotifications.CancelAll();
            return;
        }
        PushNotificationInfo[]? infos = Velmor.GetGameSettings()?.pushNotificationInfos;
        if (infos is null)
            return;
        foreach (PushNotificationInfo? info in infos)
        {
            if (info is null)
                continue;
            SendLocalPushNotification(info.timeInMilliSeconds, Velmor.GetLocalisedText(info.title ?? ""),
                Velmor.GetLocalisedText(info.message ?? ""), null);
        }
    }

    /// <summary>Schedules one notification after whole seconds of the given milliseconds; returns its id.</summary>
    public int SendLocalPushNotification(long inMilisecons, string title, string messageBody, string? cancelKey)
    {
        long seconds = Math.Clamp(inMilisecons / 1000, 0, int.MaxValue);
        return LocalNotifications.Schedule((int)seconds, title, messageBody, cancelKey);
    }
}
