using Platform.Scenes;

namespace Platform.Http;

/// <summary>The engine-side pump: a component kept alive across scene loads that drains the completions each frame.</summary>
public sealed class HTTPResponseCallbackDispatcher : Behaviour
{
    public const string OBJECT_NAME = "HTTPResponseCallbackDispatcher";

    /// <summary>The live pump, created on first use in the running engine.</summary>
    public static HTTPResponseCallbackDispatcher Ensure()
    {
        var existing = GameObject.FindObjectOfType<HTTPResponseCallbackDispatcher>();
        if (existing is not null)
            return existing;
        var go = new GameObject(OBJECT_NAME);
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<HTTPResponseCallbackDispatcher>();
    }

    protected internal override void Update() => HttpDispatcher.Drain();
}
