namespace Platform.Animation;

/// <summary>A named state of a controller layer: a clip played at a speed, optionally multiplied by a float parameter.</summary>
public sealed class AnimatorState(string name, AnimationClip clip)
{
    public string Name { get; } = name;

    public AnimationClip Clip { get; } = clip;

    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter the speed is multiplied by; "Direction" = −1 plays the state backwards.</summary>
    public string? SpeedParameter { get; set; }

    public bool Loop { get; set; } = clip.Loop;
}

/// <summary>A layer of a controller: its states and the one it enters by itself. Higher layers override lower ones.</summary>
public sealed class AnimatorControllerLayer(string name, float defaultWeight)
{
    private readonly Dictionary<string, AnimatorState> m_states = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public float DefaultWeight { get; set; } = defaultWeight;

    /// <summary>Entered when the animator starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public IReadOnlyCollection<AnimatorState> States => m_states.Values;

    public AnimatorState? Find(string name) => m_states.GetValueOrDefault(name);

    internal void Add(AnimatorState state)
    {
        m_states[state.Name] = state;
        DefaultState ??= state;
    }
}

/// <summary>
/// The states, layers and float parameters an <see cref="Animator"/> plays. Built in code, the way an editor
/// would set one up; one controller may serve many animators.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerLayer> m_layers = [new("Base", 1f)];
    private readonly Dictionary<string, float> m_parameters = new(StringComparer.Ordinal);

    public IReadOnlyList<AnimatorControllerLayer> Layers => m_layers;

    public IReadOnlyDictionary<string, float> Parameters => m_parameters;

    public AnimatorControllerLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorControllerLayer(name, weight);
        m_layers.Add(layer);
        return layer;
    }

    /// <summary>Adds (or replaces) a state; a speed parameter is declared with the value 1 unless it already exists.</summary>
    public AnimatorState AddState(string name, AnimationClip clip, int layer = 0, float speed = 1f, string? speedParameter = null)
    {
        if (layer < 0 || layer >= m_layers.Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "no such layer");
        var state = new AnimatorState(name, clip) { Speed = speed, SpeedParameter = speedParameter };
        if (speedParameter is not null)
            m_parameters.TryAdd(speedParameter, 1f);
        m_layers[layer].Add(state);
        return state;
    }

    public void AddParameter(string name, float defaultValue) => m_parameters[name] = defaultValue;

    public AnimatorState? FindState(string name, int layer = 0) =>
        layer >= 0 && layer < m_layers.Count ? m_layers[layer].Find(name) : null;
}
