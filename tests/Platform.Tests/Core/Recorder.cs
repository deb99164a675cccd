using Platform.Scenes;

/// <summary>Writes every callback it gets, as "name:Callback", into a shared log.</summary>
public class Recorder : Behaviour
{
    /// <summary>Log and label for the next recorder created, since Awake runs before a caller could set them.</summary>
    internal static (List<string> log, string label)? Pending;

    public Recorder()
    {
        if (Pending is { } p)
            (Events, Label) = p;
    }

    public List<string> Events { get; } = [];

    public string Label { get; } = "";

    /// <summary>Runs inside Update, once, to script what happens during a frame.</summary>
    public Action<Recorder>? OnUpdate { get; set; }

    private string Id => Label.Length > 0 ? Label : Name;

    private void Add(string what) => Events.Add($"{Id}:{what}");

    protected internal override void Awake() => Add("Awake");

    protected internal override void OnEnable() => Add("OnEnable");

    protected internal override void Start() => Add("Start");

    protected internal override void FixedUpdate() => Add("FixedUpdate");

    protected internal override void Update()
    {
        Add("Update");
        var action = OnUpdate;
        OnUpdate = null;
        action?.Invoke(this);
    }

    protected internal override void LateUpdate() => Add("LateUpdate");

    protected internal override void OnDisable() => Add("OnDisable");

    protected internal override void OnDestroy() => Add("OnDestroy");

    protected internal override void OnApplicationPause(bool pause) => Add($"Pause({pause})");

    protected internal override void OnApplicationQuit() => Add("Quit");
}

public static class RecorderExtensions
{
    /// <summary>Adds a recorder that writes into <paramref name="log"/>.</summary>
    public static Recorder Record(this GameObject go, List<string> log, string label = "")
    {
        Recorder.Pending = (log, label);
        try
        {
            return go.AddComponent<Recorder>();
        }
        finally
        {
            Recorder.Pending = null;
        }
    }
}
