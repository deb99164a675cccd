namespace VMGameSettings;

/// <summary>Announces a new settings document; readers re-read their values.</summary>
public static class GameSettingsEvents
{
    public static event Action? GameSettingsUpdated;

    public static void SendGameSettingsUpdatedEvent() => GameSettingsUpdated?.Invoke();
}
