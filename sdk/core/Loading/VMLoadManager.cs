using Platform.Scenes;
using VMGameSettings;

namespace VMGameCore;

/// <summary>The loading-screen events.</summary>
public static class VMLoadEvents
{
    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        public Action? LoadScreenClosedEvent;
    }

    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    public static event Action? LoadScreenClosedEvent
    {
        add => Platform.Core.Handlers.Add(ref Lists.LoadScreenClosedEvent, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.LoadScreenClosedEvent, value);
    }

    public static void SendLoadScreenClosedEvent() => Lists.LoadScreenClosedEvent?.Invoke();
}

/// <summary>Supplies the loading-screen template; a scene component on the Bootstrap object.</summary>
public class GameCoreInterface : Behaviour
{
    public ObjectTemplate? m_loadingScreen;

    public virtual ObjectTemplate? GetLoadingScreen() => m_loadingScreen;
}

/// <summary>Keeps the loading screen up while any registered object still waits.</summary>
public class VMLoadManager
{
    private readonly List<object> m_objectsRegistered = [];
    private GameObject? m_loadScreen;

    public GameObject? LoadScreen => m_loadScreen;

    public IReadOnlyList<object> ObjectsRegistered => m_objectsRegistered;

    public void Initialise(GameCoreInterface? gameCoreInterface, GameObject? canvas)
    {
        ObjectTemplate? template = gameCoreInterface ? gameCoreInterface!.GetLoadingScreen() : null;
        // Without a template or canvas no screen is built, yet registration still works and the
        // closed event is still sent.
        if (template is null || !canvas)
        {
            VMCore.Umbrella.Core?.TryShowIDFAPopUp(null);
            return;
        }
        m_loadScreen = template.Instantiate(canvas!.Transform);
        GameObject.DontDestroyOnLoad(m_loadScreen);
        m_loadScreen.AddComponent<VMLoadGameSettings>();
    }

    public void AddObject(object obj)
    {
        if (!m_objectsRegistered.Contains(obj))
            m_objectsRegistered.Add(obj);
    }

    public void UnregisterObject(object obj)
    {
        // An object that is not registered changes nothing, so unregistering the same object twice
        // cannot send the event twice.
        if (!m_objectsRegistered.Remove(obj) || m_objectsRegistered.Count > 0)
            return;
        if (m_loadScreen)
            GameObject.Destroy(m_loadScreen);
        m_loadScreen = null;
        // Sent after the field is cleared, so handlers already see LoadScreen as null.
        VMLoadEvents.SendLoadScreenClosedEvent();
    }
}
