using System.Numerics;
using Platform.Core;
using Platform.Scenes;

namespace Platform.Animation;

public enum AnimatorUpdateMode { NORMAL, UNSCALED_TIME }

/// <summary>What a layer is playing: the state's name and its normalised time (cycles played, so it grows past 1).</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the object's descendants. Each layer has
/// its own current state; a higher layer overrides, by its weight, the properties it drives. Time advances in the
/// update phase, scaled by the game's time scale unless <see cref="UpdateMode"/> is unscaled.
/// A non-looping state's normalised time keeps growing past 1 (or below 0 when running backwards) while it holds
/// its end pose; it turns round at once when the direction flips.
/// </summary>
public sealed class Animator : Behaviour
{
    private const float END_EPSILON = 1e-4f;
    private const int MAX_EVENT_CYCLES = 4;

    private AnimatorController? m_controller;
    private Layer[] m_layers = [];
    private readonly Dictionary<string, float> m_parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject?> m_targets = new(StringComparer.Ordinal);
    private readonly Dictionary<TrackBinding, Vector4> m_rest = [];
    private readonly Dictionary<TrackBinding, Sampled> m_result = [];
    private readonly List<Pending> m_pending = [];

    /// <summary>Raised when a state reaches its end: the layer and the state's name.</summary>
    public event Action<int, string>? StateFinished;

    public AnimatorController? Controller
    {
        get => m_controller;
        set
        {
            m_controller = value;
            m_parameters.Clear();
            m_targets.Clear();
            m_layers = value is null ? [] : [.. value.Layers.Select(static l => new Layer { Weight = l.DefaultWeight })];
        }
    }

    /// <summary>Multiplies every state's speed; negative runs the animator backwards.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.NORMAL;

    public int LayerCount => m_layers.Length;

    public bool HasState(string name, int layer = 0) => m_controller?.FindState(name, layer) is not null;

    public void SetFloat(string name, float value) => m_parameters[name] = value;

    public float GetFloat(string name) =>
        m_parameters.TryGetValue(name, out var v) ? v : m_controller?.Parameters.GetValueOrDefault(name) ?? 0f;

    public float GetLayerWeight(int layer) => ValidLayer(layer) ? m_layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (ValidLayer(layer))
            m_layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>The state the layer plays (during a cross-fade, the one it fades into).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (!ValidLayer(layer))
            return new AnimatorStateInfo("", 0f, 0f, false);
        EnterDefaults();
        var l = m_layers[layer];
        return l.State is null
            ? new AnimatorStateInfo("", 0f, 0f, false)
            : new AnimatorStateInfo(l.State.Name, l.Time, l.State.Clip.Length, l.State.Loop);
    }

    public bool IsInTransition(int layer = 0) => ValidLayer(layer) && m_layers[layer].Fading;

    /// <summary>
    /// Starts a state from a normalised time and shows its pose at once. <paramref name="onFinished"/> is called once
    /// when the state reaches its end (1, or 0 when its own speed is negative); another Play or CrossFade on the
    /// layer drops it. Returns false, and changes nothing, when the layer has no such state.
    /// </summary>
    public bool Play(string stateName, int layer = 0, float normalizedTime = 0f, Action? onFinished = null)
    {
        if (!TryFind(stateName, layer, out var state))
            return false;
        m_layers[layer].Start(state, normalizedTime, onFinished);
        if (IsActiveAndEnabled)
            ApplyPose();
        return true;
    }

    /// <summary>Like <see cref="Play"/>, but blends from the layer's current pose to the new state over <paramref name="duration"/> seconds.</summary>
    public bool CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f, Action? onFinished = null)
    {
        if (!(duration > 0f))
            return Play(stateName, layer, normalizedTime, onFinished);
        if (!TryFind(stateName, layer, out var state))
            return false;
        var l = m_layers[layer];
        l.Start(state, normalizedTime, onFinished);
        foreach (var (binding, sampled) in l.Output)
            l.Snapshot[binding] = sampled;
        foreach (var track in state.Clip.Tracks)
        {
            if (l.Snapshot.ContainsKey(track.Binding) || Target(track.Binding.Path) is not { } target)
                continue;
            l.Snapshot[track.Binding] = new Sampled(track.Read(target), track);
        }
        l.Fading = true;
        l.FadeDuration = duration;
        l.FadeElapsed = 0f;
        return true;
    }

    /// <summary>Advances every layer by <paramref name="deltaSeconds"/>, writes the pose and then runs due callbacks.</summary>
    public void Advance(float deltaSeconds)
    {
        if (m_controller is null)
            return;
        EnterDefaults();
        for (var i = 0; i < m_layers.Length; i++)
            AdvanceLayer(i, m_layers[i], deltaSeconds);
        ApplyPose();
        RunPending();
    }

    protected internal override void Update() =>
        Advance(UpdateMode == AnimatorUpdateMode.UNSCALED_TIME ? Platform.Core.Time.UnscaledDeltaTime : Platform.Core.Time.DeltaTime);

    private bool ValidLayer(int layer) => layer >= 0 && layer < m_layers.Length;

    private bool TryFind(string stateName, int layer, out AnimatorState state)
    {
        state = null!;
        if (!ValidLayer(layer))
        {
            Log.Warning($"Animator on {Name}: no layer {layer}");
            return false;
        }
        if (m_controller!.FindState(stateName, layer) is not { } found)
        {
            Log.Warning($"Animator on {Name}: no state \"{stateName}\" on layer {layer}");
            return false;
        }
        state = found;
        return true;
    }

    private void EnterDefaults()
    {
        if (m_controller is null)
            return;
        for (var i = 0; i < m_layers.Length; i++)
            if (m_layers[i].State is null && m_controller.Layers[i].DefaultState is { } def)
                m_layers[i].Start(def, 0f, null);
    }

    private float StateRate(AnimatorState state) =>
        state.Speed * (state.SpeedParameter is { } p ? GetFloat(p) : 1f);

    private void AdvanceLayer(int index, Layer l, float dt)
    {
        if (l.State is not { } state)
            return;
        var stateRate = StateRate(state);
        var rate = Speed * stateRate;
        var length = state.Clip.Length;
        var from = l.Time;
        if (!state.Loop)
        {
            // Turn round at once instead of first running back through the overshoot.
            if (rate < 0f && from > 1f)
                from = 1f;
            else if (rate > 0f && from < 0f)
                from = 0f;
        }
        var to = length > 0f ? from + dt * rate / length : rate > 0f ? Math.Max(from, 1f) : rate < 0f ? Math.Min(from, 0f) : from;
        l.Time = to;

        QueueEvents(state, from, to, l.Fresh);
        l.Fresh = false;

        if (!l.Finished && (stateRate >= 0f ? to >= 1f - END_EPSILON : to <= END_EPSILON))
        {
            l.Finished = true;
            m_pending.Add(new Pending(null, index, l.Serial, l.OnFinished, state.Name));
        }

        if (l.Fading)
        {
            l.FadeElapsed += dt * Math.Abs(Speed);
            if (l.FadeElapsed >= l.FadeDuration)
            {
                l.Fading = false;
                l.Snapshot.Clear();
            }
        }
    }

    private void QueueEvents(AnimatorState state, float from, float to, bool includeStart)
    {
        var events = state.Clip.Events;
        if (events.Count == 0 || (from == to && !includeStart))
            return;
        var forward = to >= from;
        var lo = Math.Min(from, to);
        var hi = Math.Max(from, to);
        // The start point counts only on the first step after a Play; after that it was passed last frame.
        bool Inside(float x) => forward
            ? (x > lo || (includeStart && x >= lo)) && x <= hi
            : x >= lo && (x < hi || (includeStart && x <= hi));

        if (!state.Loop)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[forward ? i : events.Count - 1 - i];
                if (Inside(e.NormalizedTime))
                    m_pending.Add(new Pending(e.Callback, 0, 0, null, ""));
            }
            return;
        }
        var first = (int)MathF.Floor(lo);
        var last = (int)MathF.Floor(hi);
        first = Math.Max(first, last - MAX_EVENT_CYCLES);
        for (var n = forward ? first : last; forward ? n <= last : n >= first; n += forward ? 1 : -1)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[forward ? i : events.Count - 1 - i];
                var x = n + e.NormalizedTime % 1f;
                if (Inside(x))
                    m_pending.Add(new Pending(e.Callback, 0, 0, null, ""));
            }
        }
    }

    private void ApplyPose()
    {
        m_result.Clear();
        for (var i = 0; i < m_layers.Length; i++)
        {
            var l = m_layers[i];
            EvaluateLayer(l);
            var weight = i == 0 ? 1f : l.Weight;
            if (weight <= 0f)
                continue;
            foreach (var (binding, sampled) in l.Output)
            {
                if (i == 0 || weight >= 1f)
                {
                    m_result[binding] = sampled;
                    continue;
                }
                var below = m_result.TryGetValue(binding, out var b) ? b.Value : m_rest.GetValueOrDefault(binding, sampled.Value);
                m_result[binding] = new Sampled(Blend(below, sampled.Value, weight, sampled.Track.IsStep), sampled.Track);
            }
        }
        foreach (var (binding, sampled) in m_result)
            if (Target(binding.Path) is { } target)
                sampled.Track.Write(target, sampled.Value);
    }

    private void EvaluateLayer(Layer l)
    {
        l.Output.Clear();
        if (l.State is not { } state)
            return;
        var clip = state.Clip;
        var length = clip.Length;
        var t = state.Loop ? l.Time - MathF.Floor(l.Time) : Math.Clamp(l.Time, 0f, 1f);
        var seconds = t * length;
        foreach (var track in clip.Tracks)
        {
            if (Target(track.Binding.Path) is not { } target)
                continue;
            m_rest.TryAdd(track.Binding, track.Read(target));
            l.Output[track.Binding] = new Sampled(track.Sample(seconds), track);
        }
        if (!l.Fading)
            return;
        var w = Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f);
        foreach (var (binding, old) in l.Snapshot)
        {
            // A property only the old state drove holds its last value until the fade ends.
            if (!l.Output.TryGetValue(binding, out var now))
            {
                l.Output[binding] = old;
                continue;
            }
            l.Output[binding] = new Sampled(Blend(old.Value, now.Value, w, now.Track.IsStep), now.Track);
        }
    }

    private static Vector4 Blend(Vector4 a, Vector4 b, float w, bool step) => step ? (w >= 0.5f ? b : a) : Vector4.Lerp(a, b, w);

    private GameObject? Target(string path)
    {
        if (m_targets.TryGetValue(path, out var cached) && cached)
            return cached;
        var found = Resolve(path);
        m_targets[path] = found;
        return found;
    }

    private GameObject? Resolve(string path)
    {
        if (IsDestroyed)
            return null;
        var t = Transform;
        if (path.Length == 0)
            return t.GameObject;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = t.Find(part);
            if (next is null)
                return null;
            t = next;
        }
        return t.GameObject;
    }

    private void RunPending()
    {
        if (m_pending.Count == 0)
            return;
        var due = m_pending.ToArray();
        m_pending.Clear();
        foreach (var p in due)
        {
            try
            {
                if (p.Event is not null)
                {
                    p.Event();
                    continue;
                }
                // A Play from an earlier callback this frame has replaced the playback that finished.
                if (m_layers.Length <= p.Layer || m_layers[p.Layer].Serial != p.Serial)
                    continue;
                StateFinished?.Invoke(p.Layer, p.StateName);
                p.OnFinished?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"animation callback on {Name}");
            }
        }
    }

    private readonly record struct Sampled(Vector4 Value, AnimationTrack Track);

    private readonly record struct Pending(Action? Event, int Layer, int Serial, Action? OnFinished, string StateName);

    private sealed class Layer
    {
        public AnimatorState? State;
        public float Time;
        public float Weight = 1f;
        public bool Fresh;
        public bool Finished;
        public Action? OnFinished;
        public int Serial;
        public bool Fading;
        public float FadeDuration;
        public float FadeElapsed;
        public readonly Dictionary<TrackBinding, Sampled> Output = [];
        public readonly Dictionary<TrackBinding, Sampled> Snapshot = [];

        public void Start(AnimatorState state, float normalizedTime, Action? onFinished)
        {
            State = state;
            Time = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
            Fresh = true;
            Finished = false;
            OnFinished = onFinished;
            Serial++;
            Fading = false;
            Snapshot.Clear();
        }
    }
}
