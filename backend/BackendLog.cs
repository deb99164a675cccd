/*
 * Declares the backend's log messages as ILogger extension methods whose bodies the LoggerMessage
 * source generator writes at build time. Each placeholder is filled from the parameter of the same
 * name, ignoring case, so the two must be renamed together. BackendServer calls some of these
 * itself and hands the same logger to Backend and SettingsSource.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Spinform.Backend;

/// <summary>The service's log lines, generated once so a request pays no formatting for a line that is filtered out.</summary>
internal static partial class BackendLog
{
    [LoggerMessage(Level = LogLevel.Error, Message = "The creation key of player {Player} cannot be decrypted: was the database's key ring replaced?")]
    public static partial void CreationKeyUnreadable(this ILogger logger, string player);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused: {Reason}")]
    public static partial void Refused(this ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Created player {Player}")]
    public static partial void PlayerCreated(this ILogger logger, string player);

    /// <summary>
    /// The exception has no placeholder because the generator attaches it to the entry itself. The
    /// request middleware calls this for codes from 500 up, so a 503 for an absent database is
    /// logged here and a 400 is not.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path} failed")]
    public static partial void RequestFailed(this ILogger logger, Exception error, string method, PathString path);

    /// <summary>
    /// F0 rounds to whole milliseconds, so 12.7 is written as 13.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} -> {Status} in {Ms:F0} ms")]
    public static partial void RequestServed(this ILogger logger, string method, PathString path, int status, double ms);

    /// <summary>
    /// The error comes as text, so no stack trace is logged.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Settings file {Path} cannot be read ({Error}); serving the last good document")]
    public static partial void SettingsUnreadable(this ILogger logger, string path, string error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Settings file {Path} is not used: {Error}; serving the last good document")]
    public static partial void SettingsRefused(this ILogger logger, string path, string? error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Settings file {Path} has no gameID \"spinform\"; the client will not let it replace a cached copy")]
    public static partial void SettingsWithoutGameId(this ILogger logger, string path);

    /// <summary>
    /// Logged during startup, before the key ring is ensured; startup then continues without an
    /// XmlEncryptor.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Backend:KeyRingSecret is not set: the key ring lies unencrypted beside the creation keys it seals, so a copy of the database unseals them.")]
    public static partial void KeyRingUnsealed(this ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "Settings document loaded from {Path}")]
    public static partial void SettingsLoaded(this ILogger logger, string path);
}
