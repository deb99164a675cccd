namespace VMGameSettings;

/// <summary>Announces a new settings document; readers re-read their values.</summary>
public static class GameSettingsEvents
{
    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        public Action? GameSettingsUpdated;
    }

    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    public static event Action? GameSettingsUpdated
    {
        add => Platform.Core.Handlers.Add(ref Lists.GameSettingsUpdated, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.GameSettingsUpdated, value);
    }

    public static void SendGameSettingsUpdatedEvent() => Lists.GameSettingsUpdated?.Invoke();
}
