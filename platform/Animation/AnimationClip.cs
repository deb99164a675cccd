using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Animation;

/// <summary>Which property of which object a track drives: the object by its child path from the animator's object.</summary>
public readonly record struct TrackBinding(string Path, string Property);

/// <summary>
/// Drives one property of the object at <see cref="TrackBinding.Path"/> ("" is the animator's own object,
/// "Panel/Star1" a descendant by names) from one to four curves. Values travel as a <see cref="Vector4"/> so that
/// cross-fades and layers can blend any property the same way.
/// </summary>
public sealed class AnimationTrack
{
    private readonly Func<GameObject, Vector4> m_getter;
    private readonly Action<GameObject, Vector4> m_setter;

    public AnimationTrack(string path, string property, AnimationCurve[] curves, Func<GameObject, Vector4> getter,
        Action<GameObject, Vector4> setter, bool step = false)
    {
        if (curves.Length is < 1 or > 4)
            throw new ArgumentException("a track has one to four curves", nameof(curves));
        Binding = new TrackBinding(path ?? "", property);
        Curves = curves;
        m_getter = getter;
        m_setter = setter;
        IsStep = step;
    }

    public TrackBinding Binding { get; }

    public IReadOnlyList<AnimationCurve> Curves { get; }

    /// <summary>A step track (active) is never blended half-way: it takes whichever side weighs more.</summary>
    public bool IsStep { get; }

    public float Duration => Curves.Max(static c => c.Duration);

    public Vector4 Sample(float time)
    {
        var v = Vector4.Zero;
        for (var i = 0; i < Curves.Count; i++)
            v[i] = Curves[i].Evaluate(time);
        return v;
    }

    public Vector4 Read(GameObject target) => m_getter(target);

    public void Write(GameObject target, Vector4 value) => m_setter(target, value);

    /// <summary>The same track starting <paramref name="delay"/> seconds later.</summary>
    public AnimationTrack Delayed(float delay) =>
        new(Binding.Path, Binding.Property,
            [.. Curves.Select(c => new AnimationCurve([.. c.Keys.Select(k => k with { Time = k.Time + delay })]))],
            m_getter, m_setter, IsStep);

    public const string POSITION = "position";
    public const string ROTATION = "rotation";
    public const string SCALE = "scale";
    public const string COLOR = "color";
    public const string ALPHA = "alpha";
    public const string FILL = "fill";
    public const string ACTIVE = "active";

    /// <summary>Local position; on a UI element (one with a rect transform) its anchored position (x, y).</summary>
    public static AnimationTrack Position(string path, AnimationCurve x, AnimationCurve y, AnimationCurve? z = null) =>
        z is null
            ? new(path, POSITION, [x, y], ReadPosition, static (go, v) => WritePosition(go, v, keepZ: true))
            : new(path, POSITION, [x, y, z], ReadPosition, static (go, v) => WritePosition(go, v, keepZ: false));

    /// <summary>Local Euler angles in degrees.</summary>
    public static AnimationTrack Rotation(string path, AnimationCurve x, AnimationCurve y, AnimationCurve z) =>
        new(path, ROTATION, [x, y, z], static go => new Vector4(go.Transform.LocalEulerAngles, 0f),
            static (go, v) => go.Transform.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z));

    public static AnimationTrack Scale(string path, AnimationCurve x, AnimationCurve y, AnimationCurve z) =>
        new(path, SCALE, [x, y, z], static go => new Vector4(go.Transform.LocalScale, 0f),
            static (go, v) => go.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z));

    /// <summary>The colour of a UI graphic, or else of the object's mesh material.</summary>
    public static AnimationTrack Color(string path, AnimationCurve r, AnimationCurve g, AnimationCurve b, AnimationCurve a) =>
        new(path, COLOR, [r, g, b, a], static go => ReadColor(go).ToVector4(),
            static (go, v) => WriteColor(go, new Color(v.X, v.Y, v.Z, v.W)));

    /// <summary>The alpha of a canvas group on the object, or else of its graphic's or material's colour.</summary>
    public static AnimationTrack Alpha(string path, AnimationCurve alpha) =>
        new(path, ALPHA, [alpha], ReadAlpha, WriteAlpha);

    /// <summary>The fill amount of a UI image.</summary>
    public static AnimationTrack Fill(string path, AnimationCurve fill) =>
        new(path, FILL, [fill], static go => new Vector4(go.GetComponent<Image>()?.FillAmount ?? 0f, 0, 0, 0),
            static (go, v) =>
            {
                if (go.GetComponent<Image>() is { } image)
                    image.FillAmount = v.X;
            });

    /// <summary>Shows or hides the object: active where the curve is at least 0.5, held between keys.</summary>
    public static AnimationTrack Active(string path, AnimationCurve active) =>
        new(path, ACTIVE, [active], static go => new Vector4(go.ActiveSelf ? 1f : 0f, 0, 0, 0),
            static (go, v) =>
            {
                var on = v.X >= 0.5f;
                if (go.ActiveSelf != on)
                    go.SetActive(on);
            }, step: true);

    /// <summary>Any float, such as a material property or a field of a component, through a setter and a getter.</summary>
    public static AnimationTrack Float(string path, string property, AnimationCurve curve, Action<GameObject, float> setter,
        Func<GameObject, float>? getter = null) =>
        new(path, property, [curve], go => new Vector4(getter?.Invoke(go) ?? curve.Evaluate(0f), 0, 0, 0),
            (go, v) => setter(go, v.X));

    /// <summary>A named float of the material on the object's mesh renderer (for example "_Gloss").</summary>
    public static AnimationTrack MaterialFloat(string path, string propertyName, AnimationCurve curve) =>
        Float(path, "material." + propertyName, curve,
            (go, v) => go.GetComponent<MeshRenderer>()?.Material?.SetFloat(propertyName, v),
            go => go.GetComponent<MeshRenderer>()?.Material?.GetFloat(propertyName) ?? curve.Evaluate(0f));

    private static Vector4 ReadPosition(GameObject go) =>
        go.GetComponent<RectTransform>() is { } rt
            ? new Vector4(rt.AnchoredPosition, go.Transform.LocalPosition.Z, 0f)
            : new Vector4(go.Transform.LocalPosition, 0f);

    private static void WritePosition(GameObject go, Vector4 v, bool keepZ)
    {
        if (go.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = new Vector2(v.X, v.Y);
            return;
        }
        go.Transform.LocalPosition = new Vector3(v.X, v.Y, keepZ ? go.Transform.LocalPosition.Z : v.Z);
    }

    private static Color ReadColor(GameObject go) =>
        go.GetComponent<Graphic>()?.Color ?? go.GetComponent<MeshRenderer>()?.Material?.Color ?? Rendering.Color.White;

    private static void WriteColor(GameObject go, Color c)
    {
        if (go.GetComponent<Graphic>() is { } g)
            g.Color = c;
        else if (go.GetComponent<MeshRenderer>()?.Material is { } m)
            m.Color = c;
    }

    private static Vector4 ReadAlpha(GameObject go) =>
        new(go.GetComponent<CanvasGroup>()?.Alpha ?? ReadColor(go).A, 0, 0, 0);

    private static void WriteAlpha(GameObject go, Vector4 v)
    {
        if (go.GetComponent<CanvasGroup>() is { } group)
            group.Alpha = v.X;
        else
            WriteColor(go, ReadColor(go).WithAlpha(v.X));
    }
}

/// <summary>A callback at a normalised time of a clip, called as a playing state passes it.</summary>
public readonly record struct AnimationEvent(float NormalizedTime, Action Callback);

/// <summary>
/// A set of property tracks over time, with a length (the time of the last key unless set), a loop flag and
/// events at normalised times. Tracks that start later or end earlier than the length hold their end values.
/// </summary>
public sealed class AnimationClip(float length = 0f, bool loop = false)
{
    private readonly List<AnimationTrack> m_tracks = [];
    private readonly List<AnimationEvent> m_events = [];
    private float m_length = length;

    public bool Loop { get; set; } = loop;

    public float Length
    {
        get => m_length > 0f ? m_length : m_tracks.Count == 0 ? 0f : m_tracks.Max(static t => t.Duration);
        set => m_length = Math.Max(0f, value);
    }

    public IReadOnlyList<AnimationTrack> Tracks => m_tracks;

    public IReadOnlyList<AnimationEvent> Events => m_events;

    /// <summary>Adds a track; a second track for the same binding replaces the first.</summary>
    public AnimationClip Add(AnimationTrack track)
    {
        m_tracks.RemoveAll(t => t.Binding == track.Binding);
        m_tracks.Add(track);
        return this;
    }

    public AnimationClip AddEvent(float normalizedTime, Action callback)
    {
        m_events.Add(new AnimationEvent(Math.Clamp(normalizedTime, 0f, 1f), callback));
        m_events.Sort(static (a, b) => a.NormalizedTime.CompareTo(b.NormalizedTime));
        return this;
    }

    // Builders: each key set is from a value to a value over [start, end] seconds (end defaults to the length).

    public AnimationClip Position(string path, Vector3 from, Vector3 to, Ease ease = Ease.EASE_IN_OUT, float start = 0f, float? end = null)
    {
        var e = end ?? Length;
        return Add(AnimationTrack.Position(path, Curve(ease, start, from.X, e, to.X), Curve(ease, start, from.Y, e, to.Y),
            Curve(ease, start, from.Z, e, to.Z)));
    }

    /// <summary>An anchored position of a UI element (or x, y of a local position, keeping z).</summary>
    public AnimationClip Position(string path, Vector2 from, Vector2 to, Ease ease = Ease.EASE_IN_OUT, float start = 0f, float? end = null)
    {
        var e = end ?? Length;
        return Add(AnimationTrack.Position(path, Curve(ease, start, from.X, e, to.X), Curve(ease, start, from.Y, e, to.Y)));
    }

    public AnimationClip Rotation(string path, Vector3 fromDegrees, Vector3 toDegrees, Ease ease = Ease.EASE_IN_OUT, float start = 0f, float? end = null)
    {
        var e = end ?? Length;
        return Add(AnimationTrack.Rotation(path, Curve(ease, start, fromDegrees.X, e, toDegrees.X),
            Curve(ease, start, fromDegrees.Y, e, toDegrees.Y), Curve(ease, start, fromDegrees.Z, e, toDegrees.Z)));
    }

    public AnimationClip Scale(string path, Vector3 from, Vector3 to, Ease ease = Ease.EASE_IN_OUT, float start = 0f, float? end = null)
    {
        var e = end ?? Length;
        return Add(AnimationTrack.Scale(path, Curve(ease, start, from.X, e, to.X), Curve(ease, start, from.Y, e, to.Y),
            Curve(ease, start, from.Z, e, to.Z)));
    }

    /// <summary>The same curve on all three axes.</summary>
    public AnimationClip Scale(string path, AnimationCurve uniform) => Add(AnimationTrack.Scale(path, uniform, uniform, uniform));

    public AnimationClip Scale(string path, float from, float to, Ease ease = Ease.EASE_IN_OUT, float start = 0f, float? end = null) =>
        Scale(path, Curve(ease, start, from, end ?? Length, to));

    public AnimationClip Color(string path, Color from, Color to, Ease ease = Ease.EASE_IN_OUT, float start = 0f, float? end = null)
    {
        var e = end ?? Length;
        return Add(AnimationTrack.Color(path, Curve(ease, start, from.R, e, to.R), Curve(ease, start, from.G, e, to.G),
            Curve(ease, start, from.B, e, to.B), Curve(ease, start, from.A, e, to.A)));
    }

    public AnimationClip Alpha(string path, AnimationCurve alpha) => Add(AnimationTrack.Alpha(path, alpha));

    public AnimationClip Alpha(string path, float from, float to, Ease ease = Ease.EASE_IN_OUT, float start = 0f, float? end = null) =>
        Alpha(path, Curve(ease, start, from, end ?? Length, to));

    public AnimationClip Fill(string path, AnimationCurve fill) => Add(AnimationTrack.Fill(path, fill));

    public AnimationClip Fill(string path, float from, float to, Ease ease = Ease.EASE_IN_OUT, float start = 0f, float? end = null) =>
        Fill(path, Curve(ease, start, from, end ?? Length, to));

    /// <summary>Active from each key's time until the next key.</summary>
    public AnimationClip Active(string path, params (float Time, bool Active)[] keys) =>
        Add(AnimationTrack.Active(path, AnimationCurve.Steps([.. keys.Select(static k => (k.Time, k.Active ? 1f : 0f))])));

    public AnimationClip Float(string path, string property, AnimationCurve curve, Action<GameObject, float> setter,
        Func<GameObject, float>? getter = null) => Add(AnimationTrack.Float(path, property, curve, setter, getter));

    public AnimationClip MaterialFloat(string path, string propertyName, AnimationCurve curve) =>
        Add(AnimationTrack.MaterialFloat(path, propertyName, curve));

    private static AnimationCurve Curve(Ease ease, float t0, float v0, float t1, float v1) =>
        AnimationCurve.Eased(ease, t0, v0, Math.Max(t0, t1), v1);
}
