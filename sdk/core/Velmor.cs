/*
 * Forwards calls to the nullable service properties of Umbrella and keeps no state itself, so a
 * result depends on which services are registered at the moment of the call. Fallbacks are chosen
 * so the game can go on: text falls back to its key, saved values to the caller's default, and the
 * play check to true. The two ad methods bypass the registry and run their callbacks directly.
 * Saved values go through the Get and Set pairs under a bucket key and optional sub key, and Save
 * is the separate step that writes them out.
 */
using System.Globalization;
using VMAnalytics;
using VMAudio;
using VMCore;
using VMGameSettings;
using VMHaptics.Haptics;

/// <summary>
/// The static facade game code calls for every SDK service. Each call goes through the registry; a service that
/// is not registered makes the call do nothing and return its default.
/// </summary>
public static class Velmor
{
    /// <summary>
    /// Used as a default argument, so its value is compiled into each calling site; callers in
    /// other assemblies must be rebuilt when it changes.
    /// </summary>
    private const int CHANNEL_MUSIC = 1;
    private const int CHANNEL_SFX = 2;

    public static void EnableBannerAds(bool enabled)
    {
    }

    /// <summary>Ads are a stub: the reward is always granted at once.</summary>
    public static void ShowRewardAd(string location, Action? success, Action? fail) => success?.Invoke();

    /// <summary>
    /// Runs the callback synchronously, before this method returns, so the caller's state must be
    /// ready for it beforehand. A null callback is skipped.
    /// </summary>
    public static void ShowInterstitialAd(string location, Action? finished) => finished?.Invoke();

    /// <summary>
    /// Null either when the service is not registered or when it has no settings to give, so
    /// callers must check the result.
    /// </summary>
    public static GameSettings? GetGameSettings() => Umbrella.GameSettings?.GetGameSettings();

    /// <summary>True when play may start now; false when the force-connection pop-up was shown instead.</summary>
    public static bool CheckCanPlay(Action? closeCallback) => Umbrella.Core?.CheckForConnectionToPlay(closeCallback) ?? true;

    /// <summary>
    /// False also covers a missing core service, so it does not prove that the device is online.
    /// </summary>
    public static bool IsInAirplaneMode() => Umbrella.Core?.IsAirplaneMode() ?? false;

    /// <summary>How the player's language writes numbers and dates (the invariant forms without a language).</summary>
    public static CultureInfo GetCulture() => Umbrella.Localisation?.Manager?.Culture ?? CultureInfo.InvariantCulture;

    /// <summary>
    /// The key also stands in when the service itself returns null, so the result is never null for
    /// a non-null key.
    /// </summary>
    public static string GetLocalisedText(string key) => Umbrella.Localisation?.GetLocalisedString(key) ?? key;

    /// <summary>The localised text as a composite format ("{0}", "{1}" ...); a text that does not format is returned as it is.</summary>
    public static string GetLocalisedText(string key, params object[] formatting)
    {
        // Overload resolution prefers the one-argument method over the params form, so this does
        // not call itself.
        string text = GetLocalisedText(key);
        try
        {
            // Numbers and dates passed as arguments come out in invariant form: 1.5 gives "1.5" in
            // every language. To follow the player's language, format them with GetCulture first
            // and pass the strings.
            return string.Format(CultureInfo.InvariantCulture, text, formatting);
        }
        catch (FormatException)
        {
            // Reached for a stray brace or an index beyond the arguments, such as "{1}" with one
            // argument.
            return text;
        }
    }

    /// <summary>
    /// Without the analytics service the event is dropped, not queued for later.
    /// </summary>
    public static void SendEvent(string eventName) => Umbrella.Analytics?.SendEvent(eventName);

    public static void SendProgressionEvent(int level, int stage, AnalyticsHandler.ProgressPhase phase,
        AnalyticsHandler.ProgressState progressState, float score) =>
        Umbrella.Analytics?.SendProgressionEvent(level, stage, phase, progressState, score);

    public static void IncreaseRewardAdOfferedCount() => Umbrella.Analytics?.IncreaseRewardAdOfferedCount();

    /// <summary>
    /// The callback is handed to the audio service and is not run here when that service is
    /// missing, so game flow must not depend on it.
    /// </summary>
    public static void PlaySFX(AudioClipReference clipRef, float delay = 0f, bool force = false, bool looping = false,
        Action? callback = null, int channel = CHANNEL_SFX, float pitch = 1f) =>
        Umbrella.Audio?.PlaySFX(clipRef, delay, force, looping, callback, channel, pitch);

    /// <summary>
    /// Unlike PlaySFX, loops by default and uses the music channel.
    /// </summary>
    public static void PlayMusic(AudioClipReference clipRef, float delay = 0f, bool force = false, bool looping = true,
        Action? callback = null, int channel = CHANNEL_MUSIC, float pitch = 1f) =>
        Umbrella.Audio?.PlayMusic(clipRef, delay, force, looping, callback, channel, pitch);

    /// <summary>
    /// Only the channel number is passed on, so 1 would address the music channel.
    /// </summary>
    public static void StopSFX(int channel = CHANNEL_SFX) => Umbrella.Audio?.Stop(channel);

    public static void PlayOneShotSFX(AudioClipReference clip, float volume = 1f, int channel = CHANNEL_SFX, float pitch = 1f) =>
        Umbrella.Audio?.PlayOneShotSFX(clip, volume, channel, pitch);

    public static void SetChannelVolume(int channel, float volume) => Umbrella.Audio?.SetChannelVolume(channel, volume);

    public static void SetChannelVolumeInTime(int channel, float volume, float time) =>
        Umbrella.Audio?.SetChannelVolumeInTime(channel, volume, time);

    public static void TriggerHaptics(HapticsManager.HapticType type) => Umbrella.Haptics?.Trigger(type);

    public static void TriggerHapticsBurst(int hapticBurstAmount, float timeBetweenHapticsBurst,
        HapticsManager.HapticType hapticType, bool useRealTime) =>
        Umbrella.Haptics?.TriggerBurst(hapticBurstAmount, timeBetweenHapticsBurst, hapticType, useRealTime);

    /// <summary>
    /// Two null checks: both the core service and its use stats may be absent.
    /// </summary>
    public static void RecordNewPlay() => Umbrella.Core?.GetUseStats()?.RecordANewPlay();

    public static void ShowRateUs() => Umbrella.Rating?.TryShowRatingPopUp();

    /// <summary>
    /// Without the core service closedCallback is not run, unlike the ad callbacks.
    /// </summary>
    public static void ShowPopUpInfo(Action? closedCallback = null, string? overrideBodyText = null) =>
        Umbrella.Core?.ShowPopUpInfo(closedCallback, overrideBodyText);

    /// <summary>Writes all buckets and saves the preferences store.</summary>
    public static void Save() => Umbrella.Core?.SaveBucketData();

    /// <summary>
    /// The default is passed down for the service to use, and applied again here only when there is
    /// no service.
    /// </summary>
    public static int GetInt(string bucketKey, int defaultValue = 0, string? subKey = null) =>
        Umbrella.Core?.GetInt(bucketKey, defaultValue, subKey) ?? defaultValue;

    public static void SetInt(string bucketKey, int value, string? subKey = null) => Umbrella.Core?.SetInt(bucketKey, value, subKey);

    public static float GetFloat(string bucketKey, float defaultValue = 0f, string? subKey = null) =>
        Umbrella.Core?.GetFloat(bucketKey, defaultValue, subKey) ?? defaultValue;

    public static void SetFloat(string bucketKey, float value, string? subKey = null) => Umbrella.Core?.SetFloat(bucketKey, value, subKey);

    public static bool GetBool(string bucketKey, bool defaultValue = false, string? subKey = null) =>
        Umbrella.Core?.GetBool(bucketKey, defaultValue, subKey) ?? defaultValue;

    public static void SetBool(string bucketKey, bool value, string? subKey = null) => Umbrella.Core?.SetBool(bucketKey, value, subKey);

    public static long GetLong(string bucketKey, long defaultValue = 0, string? subKey = null) =>
        Umbrella.Core?.GetLong(bucketKey, defaultValue, subKey) ?? defaultValue;

    public static void SetLong(string bucketKey, long value, string? subKey = null) => Umbrella.Core?.SetLong(bucketKey, value, subKey);

    public static string GetString(string bucketKey, string defaultValue = "", string? subKey = null) =>
        Umbrella.Core?.GetString(bucketKey, defaultValue, subKey) ?? defaultValue;

    public static void SetString(string bucketKey, string value, string? subKey = null) => Umbrella.Core?.SetString(bucketKey, value, subKey);

    /// <summary>
    /// The fallback is a new empty list tied to nothing stored; pass a list to SetList to keep it.
    /// </summary>
    public static List<T> GetList<T>(string bucketKey, string? subKey = null) => Umbrella.Core?.GetList<T>(bucketKey, subKey) ?? [];

    public static void SetList<T>(string bucketKey, List<T> value, string? subKey = null) => Umbrella.Core?.SetList(bucketKey, value, subKey);

    public static Dictionary<K, V> GetDictionary<K, V>(string bucketKey, string? subKey = null) where K : notnull =>
        Umbrella.Core?.GetDictionary<K, V>(bucketKey, subKey) ?? [];

    public static void SetDictionary<K, V>(string bucketKey, Dictionary<K, V> value, string? subKey = null) where K : notnull =>
        Umbrella.Core?.SetDictionary(bucketKey, value, subKey);

    /// <summary>Reads the int (0 when missing), adds <paramref name="increment"/>, stores and returns the new value.</summary>
    public static int IncrementAndSetInt(string bucketKey, string? subKey, int increment)
    {
        // A stored 5 with increment -2 gives 3. Without the core service the read gives 0 and the
        // write does nothing, so each call returns just the increment.
        int value = GetInt(bucketKey, 0, subKey) + increment;
        SetInt(bucketKey, value, subKey);
        return value;
    }
}
