/*
 * Fades, moves, scales, turns and waits over several frames by handing out enumerators that a
 * routine runner steps. A public tween turns its easing type or curve into one ease function and
 * passes it to a private overload. Value, colour and alpha tweens end in LerpFloat, LerpVector or
 * LerpColour, which play Run and pass each mixed value to a callback. MoveTo, MoveToLocal and
 * ScaleTo play Run themselves and then set the exact end, while rotations have loops of their own.
 * The class keeps no state, so of two tweens on one target the later write in a frame stands.
 */
using System.Collections;
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using Color = Platform.Rendering.Color;

namespace VMCore;

/// <summary>
/// Timed routines that interpolate a value one step per frame and then call back. Start one on a behaviour
/// with <c>StartRoutine</c>; it stops with that behaviour. Every member taking an easing type has a twin that
/// takes a keyframed float curve instead.
/// </summary>
public static class TweenRoutines
{
    /// <summary>
    /// The wait is left to one platform object rather than summed from frame times as in Run, so
    /// nothing is reported between start and callback. A null callback makes this a plain pause.
    /// </summary>
    public static IEnumerator Delay(float delayInSeconds, Action? finishedCallback)
    {
        yield return new WaitForSeconds(delayInSeconds);
        finishedCallback?.Invoke();
    }

    public static IEnumerator DelayRealtime(float delayInSeconds, Action? finishedCallback)
    {
        yield return new WaitForSecondsRealtime(delayInSeconds);
        finishedCallback?.Invoke();
    }

    /// <summary>
    /// For 3 frames there are three yields and the callback comes on the fourth step. With 0 or
    /// fewer the loop is skipped and the callback runs on the first step.
    /// </summary>
    public static IEnumerator WaitFrames(int frames, Action? finishedCallback)
    {
        for (var i = 0; i < frames; i++)
            yield return null;
        finishedCallback?.Invoke();
    }

    public static IEnumerator WaitForEndOfFrame(Action? finishedCallback)
    {
        yield return new WaitForEndOfFrame();
        finishedCallback?.Invoke();
    }

    /// <summary>
    /// The shared loop: eased progress each frame while the elapsed time has not passed the duration. The first
    /// step already includes one frame's time; a duration of 0 (or less) steps once at progress 1.
    /// </summary>
    private static IEnumerator Run(float duration, VMEase.EaseFunction ease, bool clamp, bool unscaledTime, Action<float> step)
    {
        var elapsed = 0f;
        // Testing before adding the frame's time lets one step go past the end, and that step is
        // what delivers progress 1. With a duration of 1 and frames of 0.4 the steps fall at 0.4,
        // 0.8 and 1.2, the last clamped to 1. A duration of 0 passes once as 0 <= 0, while a
        // negative one never enters the loop.
        while (elapsed <= duration)
        {
            // A DeltaTime of 0 holds the tween where it is and repeats the same value each frame;
            // unscaledTime makes it follow the unscaled clock instead.
            elapsed += unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            var t = duration > 0f ? elapsed / duration : 1f;
            // With clamping off, the ease receives progress beyond 1 on the last step, such as the
            // 1.2 above, and the final value can lie past the end.
            if (clamp)
                t = Math.Clamp(t, 0f, 1f);
            var e = ease(t);
            // Cuts off eases that swing below 0 or above 1. A caller who wants that overshoot must
            // pass clamp as false, and then gets the unclamped last step as well.
            if (clamp)
                e = Math.Clamp(e, 0f, 1f);
            step(e);
            // Yields after the last step too, so the caller's finished callback comes no sooner
            // than the next resume.
            yield return null;
        }
    }

    /// <summary>
    /// Not limited to the range from a to b: Mix(2, 6, 0.25) is 3 and Mix(2, 6, 1.5) is 8. Rounding
    /// can leave the result at e = 1 slightly off b, so a caller that needs the exact end has to
    /// set it.
    /// </summary>
    private static float Mix(float a, float b, float e) => a + (b - a) * e;

    /// <summary>
    /// Alpha is mixed along with red, green and blue, so a colour tween also fades when the two
    /// alphas differ.
    /// </summary>
    private static Color Mix(Color a, Color b, float e) => new(Mix(a.R, b.R, e), Mix(a.G, b.G, e), Mix(a.B, b.B, e), Mix(a.A, b.A, e));

    // Floats, vectors, colours.

    public static IEnumerator LerpFloat(float startValue, float endValue, float duration, Action<float>? valueChangedCallback, Action? finishedCallback,
        VMEase.Type type = VMEase.Type.LINEAR, bool clamp = true, bool unscaledTime = false) =>
        LerpFloat(startValue, endValue, duration, valueChangedCallback, finishedCallback, VMEase.GetEase(type), clamp, unscaledTime);

    /// <summary>
    /// The curve has no default, so a call that names no ease binds to the type overload and runs
    /// linear. The ease comes after the finished callback here, but before it in LerpVector and
    /// LerpColour.
    /// </summary>
    public static IEnumerator LerpFloat(float startValue, float endValue, float duration, Action<float>? valueChangedCallback, Action? finishedCallback,
        AnimationCurve? curve, bool clamp = true, bool unscaledTime = false) =>
        LerpFloat(startValue, endValue, duration, valueChangedCallback, finishedCallback, VMEase.GetEase(curve), clamp, unscaledTime);

    /// <summary>
    /// This is an iterator, so its body waits until the routine is stepped, whereas the public
    /// overloads look up the ease at the moment of the call.
    /// </summary>
    private static IEnumerator LerpFloat(float startValue, float endValue, float duration, Action<float>? valueChangedCallback, Action? finishedCallback,
        VMEase.EaseFunction ease, bool clamp = true, bool unscaledTime = false)
    {
        // Yielding the inner routine relies on the runner playing it to its end before resuming
        // here. Code that steps the enumerator by hand must do the same, or the finished callback
        // fires with no value sent.
        yield return Run(duration, ease, clamp, unscaledTime, e => valueChangedCallback?.Invoke(Mix(startValue, endValue, e)));
        // A routine stopped midway does not get here, so cleanup that must happen cannot depend on
        // the finished callback alone.
        finishedCallback?.Invoke();
    }

    public static IEnumerator LerpVector(Vector3 startValue, Vector3 endValue, float duration, Action<Vector3>? valueChangedCallback,
        VMEase.Type type = VMEase.Type.LINEAR, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpVector(startValue, endValue, duration, valueChangedCallback, VMEase.GetEase(type), finishedCallback, clamp, unscaledTime);

    public static IEnumerator LerpVector(Vector3 startValue, Vector3 endValue, float duration, Action<Vector3>? valueChangedCallback,
        AnimationCurve? curve, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpVector(startValue, endValue, duration, valueChangedCallback, VMEase.GetEase(curve), finishedCallback, clamp, unscaledTime);

    private static IEnumerator LerpVector(Vector3 startValue, Vector3 endValue, float duration, Action<Vector3>? valueChangedCallback,
        VMEase.EaseFunction ease, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        yield return Run(duration, ease, clamp, unscaledTime, e => valueChangedCallback?.Invoke(startValue + (endValue - startValue) * e));
        finishedCallback?.Invoke();
    }

    /// <summary>
    /// Writes to no object: the callback receives each colour and decides what to do with it. With
    /// a null callback the routine only keeps time.
    /// </summary>
    public static IEnumerator LerpColour(Color startColour, Color endColour, float duration, Action<Color>? valueChangedCallback,
        VMEase.Type type = VMEase.Type.LINEAR, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpColour(startColour, endColour, duration, valueChangedCallback, VMEase.GetEase(type), finishedCallback, clamp, unscaledTime);

    public static IEnumerator LerpColour(Color startColour, Color endColour, float duration, Action<Color>? valueChangedCallback,
        AnimationCurve? curve, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpColour(startColour, endColour, duration, valueChangedCallback, VMEase.GetEase(curve), finishedCallback, clamp, unscaledTime);

    private static IEnumerator LerpColour(Color startColour, Color endColour, float duration, Action<Color>? valueChangedCallback,
        VMEase.EaseFunction ease, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        yield return Run(duration, ease, clamp, unscaledTime, e => valueChangedCallback?.Invoke(Mix(startColour, endColour, e)));
        finishedCallback?.Invoke();
    }

    // Colours of targets: set, then reported.

    public static IEnumerator LerpGraphicColour(Graphic target, Color startColour, Color endColour, float duration, VMEase.Type type = VMEase.Type.LINEAR,
        Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpGraphicColour(target, startColour, endColour, duration, VMEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The tween starts from startColour and not from the target's present colour, so the graphic
    /// jumps on the first step if the two differ.
    /// </summary>
    public static IEnumerator LerpGraphicColour(Graphic target, Color startColour, Color endColour, float duration, AnimationCurve? curve,
        Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpGraphicColour(target, startColour, endColour, duration, VMEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// Writes the target before reporting, so a callback that reads or changes the graphic acts on
    /// this frame's colour. No exact end value is set afterwards: with clamp on, the last step
    /// brings progress to 1, and the final colour is whatever the ease and Mix make of it.
    /// </summary>
    private static IEnumerator LerpGraphicColour(Graphic target, Color startColour, Color endColour, float duration, VMEase.EaseFunction ease,
        Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpColour(startColour, endColour, duration, c => { target.Color = c; onValueChanged?.Invoke(c); }, ease, finishedCallback, clamp, unscaledTime);

    public static IEnumerator LerpMaterialColour(Material target, Color startColour, Color endColour, float duration, VMEase.Type type = VMEase.Type.LINEAR,
        Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpMaterialColour(target, startColour, endColour, duration, VMEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    public static IEnumerator LerpMaterialColour(Material target, Color startColour, Color endColour, float duration, AnimationCurve? curve,
        Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpMaterialColour(target, startColour, endColour, duration, VMEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// Colours the one material object it is given for the whole run, unlike the renderer version,
    /// which asks for the material again at each step.
    /// </summary>
    private static IEnumerator LerpMaterialColour(Material target, Color startColour, Color endColour, float duration, VMEase.EaseFunction ease,
        Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpColour(startColour, endColour, duration, c => { target.Color = c; onValueChanged?.Invoke(c); }, ease, finishedCallback, clamp, unscaledTime);

    public static IEnumerator LerpRendererColour(MeshRenderer target, Color startColour, Color endColour, float duration, VMEase.Type type = VMEase.Type.LINEAR,
        Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpRendererColour(target, startColour, endColour, duration, VMEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    public static IEnumerator LerpRendererColour(MeshRenderer target, Color startColour, Color endColour, float duration, AnimationCurve? curve,
        Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpRendererColour(target, startColour, endColour, duration, VMEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    private static IEnumerator LerpRendererColour(MeshRenderer target, Color startColour, Color endColour, float duration, VMEase.EaseFunction ease,
        Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpColour(startColour, endColour, duration, c =>
        {
            // Looked up at each step, so a material swapped in midway gets the later colours.
            // Without a material the write is skipped, but the callback and the timing go on.
            if (target.Material is { } material)
                material.Color = c;
            onValueChanged?.Invoke(c);
        }, ease, finishedCallback, clamp, unscaledTime);

    // Alpha.

    public static IEnumerator LerpAlpha(Color colour, float startAlpha, float endAlpha, float duration, Action<Color>? valueChangedCallback,
        VMEase.Type type = VMEase.Type.LINEAR, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpAlpha(colour, startAlpha, endAlpha, duration, valueChangedCallback, VMEase.GetEase(type), finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The colour passed in supplies red, green and blue, and its own alpha is replaced by the
    /// computed one, so the callback gets a complete colour. The overloads that take a target
    /// report only the alpha, as a float.
    /// </summary>
    public static IEnumerator LerpAlpha(Color colour, float startAlpha, float endAlpha, float duration, Action<Color>? valueChangedCallback,
        AnimationCurve? curve, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpAlpha(colour, startAlpha, endAlpha, duration, valueChangedCallback, VMEase.GetEase(curve), finishedCallback, clamp, unscaledTime);

    private static IEnumerator LerpAlpha(Color colour, float startAlpha, float endAlpha, float duration, Action<Color>? valueChangedCallback,
        VMEase.EaseFunction ease, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpFloat(startAlpha, endAlpha, duration, a => valueChangedCallback?.Invoke(colour.WithAlpha(a)), finishedCallback, ease, clamp, unscaledTime);

    public static IEnumerator LerpAlpha(Graphic target, float startAlpha, float endAlpha, float duration, VMEase.Type type = VMEase.Type.LINEAR,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpAlpha(target, startAlpha, endAlpha, duration, VMEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    public static IEnumerator LerpAlpha(Graphic target, float startAlpha, float endAlpha, float duration, AnimationCurve? curve,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpAlpha(target, startAlpha, endAlpha, duration, VMEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// Reads the colour back at each step and changes only its alpha, so other code may recolour
    /// the graphic during the fade. LerpGraphicColour writes alpha too, so if both run on one
    /// graphic, whichever steps last in a frame decides the alpha.
    /// </summary>
    private static IEnumerator LerpAlpha(Graphic target, float startAlpha, float endAlpha, float duration, VMEase.EaseFunction ease,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpFloat(startAlpha, endAlpha, duration, a => { target.Color = target.Color.WithAlpha(a); onValueChanged?.Invoke(a); }, finishedCallback, ease, clamp, unscaledTime);

    public static IEnumerator LerpAlpha(Material target, float startAlpha, float endAlpha, float duration, VMEase.Type type = VMEase.Type.LINEAR,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpAlpha(target, startAlpha, endAlpha, duration, VMEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    public static IEnumerator LerpAlpha(Material target, float startAlpha, float endAlpha, float duration, AnimationCurve? curve,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpAlpha(target, startAlpha, endAlpha, duration, VMEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    private static IEnumerator LerpAlpha(Material target, float startAlpha, float endAlpha, float duration, VMEase.EaseFunction ease,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpFloat(startAlpha, endAlpha, duration, a => { target.Color = target.Color.WithAlpha(a); onValueChanged?.Invoke(a); }, finishedCallback, ease, clamp, unscaledTime);

    public static IEnumerator LerpAlpha(MeshRenderer target, float startAlpha, float endAlpha, float duration, VMEase.Type type = VMEase.Type.LINEAR,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpAlpha(target, startAlpha, endAlpha, duration, VMEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    public static IEnumerator LerpAlpha(MeshRenderer target, float startAlpha, float endAlpha, float duration, AnimationCurve? curve,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpAlpha(target, startAlpha, endAlpha, duration, VMEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    private static IEnumerator LerpAlpha(MeshRenderer target, float startAlpha, float endAlpha, float duration, VMEase.EaseFunction ease,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpFloat(startAlpha, endAlpha, duration, a =>
        {
            // Fetched once per step, so the colour read and the colour written belong to the same
            // material. A missing material skips the write but not the callback.
            if (target.Material is { } material)
                material.Color = material.Color.WithAlpha(a);
            onValueChanged?.Invoke(a);
        }, finishedCallback, ease, clamp, unscaledTime);

    public static IEnumerator LerpAlpha(CanvasGroup target, float startAlpha, float endAlpha, float duration, VMEase.Type type = VMEase.Type.LINEAR,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpAlpha(target, startAlpha, endAlpha, duration, VMEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    public static IEnumerator LerpAlpha(CanvasGroup target, float startAlpha, float endAlpha, float duration, AnimationCurve? curve,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpAlpha(target, startAlpha, endAlpha, duration, VMEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    private static IEnumerator LerpAlpha(CanvasGroup target, float startAlpha, float endAlpha, float duration, VMEase.EaseFunction ease,
        Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpFloat(startAlpha, endAlpha, duration, a => { target.Alpha = a; onValueChanged?.Invoke(a); }, finishedCallback, ease, clamp, unscaledTime);

    // Transforms: set each step, then the exact end value.

    public static IEnumerator MoveTo(Transform transform, Vector3 origin, Vector3 target, float duration, VMEase.Type type = VMEase.Type.LINEAR,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        MoveTo(transform, origin, target, duration, VMEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The origin is applied rather than read from the transform, so a move from where the object
    /// stands needs its current Position passed in.
    /// </summary>
    public static IEnumerator MoveTo(Transform transform, Vector3 origin, Vector3 target, float duration, AnimationCurve? curve,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        MoveTo(transform, origin, target, duration, VMEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    private static IEnumerator MoveTo(Transform transform, Vector3 origin, Vector3 target, float duration, VMEase.EaseFunction ease,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        yield return Run(duration, ease, clamp, unscaledTime, e =>
        {
            transform.Position = origin + (target - origin) * e;
            onValueChanged?.Invoke(transform.Position);
        });
        // Ends on the target even when clamp is off and the last step went past it. From 0 to 10
        // in 1 second with frames of 0.4, an unclamped ease that returns its input gives 4, 8, 12
        // and then 10. This last write is not reported to onValueChanged.
        transform.Position = target;
        finishedCallback?.Invoke();
    }

    public static IEnumerator MoveToLocal(Transform transform, Vector3 origin, Vector3 target, float duration, VMEase.Type type = VMEase.Type.LINEAR,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        MoveToLocal(transform, origin, target, duration, VMEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    public static IEnumerator MoveToLocal(Transform transform, Vector3 origin, Vector3 target, float duration, AnimationCurve? curve,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        MoveToLocal(transform, origin, target, duration, VMEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// Both origin and target are in the parent's space, so the object is carried along when the
    /// parent moves during the tween.
    /// </summary>
    private static IEnumerator MoveToLocal(Transform transform, Vector3 origin, Vector3 target, float duration, VMEase.EaseFunction ease,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        yield return Run(duration, ease, clamp, unscaledTime, e =>
        {
            transform.LocalPosition = origin + (target - origin) * e;
            onValueChanged?.Invoke(transform.LocalPosition);
        });
        // Set before the finished callback, which can therefore start a following tween from the
        // exact target.
        transform.LocalPosition = target;
        finishedCallback?.Invoke();
    }

    public static IEnumerator ScaleTo(Transform transform, Vector3 startScale, Vector3 endScale, float duration, VMEase.Type type = VMEase.Type.LINEAR,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        ScaleTo(transform, startScale, endScale, duration, VMEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    public static IEnumerator ScaleTo(Transform transform, Vector3 startScale, Vector3 endScale, float duration, AnimationCurve? curve,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        ScaleTo(transform, startScale, endScale, duration, VMEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    private static IEnumerator ScaleTo(Transform transform, Vector3 startScale, Vector3 endScale, float duration, VMEase.EaseFunction ease,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false)
    {
        yield return Run(duration, ease, clamp, unscaledTime, e =>
        {
            // With clamp off an ease may carry the scale past its end, such as 2.1 on the way from
            // 1 to 2 at progress 1.1; with clamp on it stops at 2.
            transform.LocalScale = startScale + (endScale - startScale) * e;
            onValueChanged?.Invoke(transform.LocalScale);
        });
        transform.LocalScale = endScale;
        finishedCallback?.Invoke();
    }

    public static IEnumerator RotateTo(Transform transform, Vector3 targetRot, float duration, VMEase.Type type = VMEase.Type.LINEAR,
        Action<Quaternion>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        RotateTo(transform, targetRot, duration, VMEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// Takes no start value, unlike the moves and scales, because Rotating reads it from the
    /// transform.
    /// </summary>
    public static IEnumerator RotateTo(Transform transform, Vector3 targetRot, float duration, AnimationCurve? curve,
        Action<Quaternion>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        RotateTo(transform, targetRot, duration, VMEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    private static IEnumerator RotateTo(Transform transform, Vector3 targetRot, float duration, VMEase.EaseFunction ease,
        Action<Quaternion>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Rotating(transform, targetRot, duration, ease, onValueChanged, finishedCallback, clamp, unscaledTime, local: false);

    public static IEnumerator RotateToLocal(Transform transform, Vector3 targetRot, float duration, VMEase.Type type = VMEase.Type.LINEAR,
        Action<Quaternion>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        RotateToLocal(transform, targetRot, duration, VMEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The target angles are relative to the parent, so under a turned parent they give a different
    /// facing than the same angles passed to RotateTo.
    /// </summary>
    public static IEnumerator RotateToLocal(Transform transform, Vector3 targetRot, float duration, AnimationCurve? curve,
        Action<Quaternion>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        RotateToLocal(transform, targetRot, duration, VMEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    private static IEnumerator RotateToLocal(Transform transform, Vector3 targetRot, float duration, VMEase.EaseFunction ease,
        Action<Quaternion>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Rotating(transform, targetRot, duration, ease, onValueChanged, finishedCallback, clamp, unscaledTime, local: true);

    private static IEnumerator Rotating(Transform transform, Vector3 targetRot, float duration, VMEase.EaseFunction ease,
        Action<Quaternion>? onValueChanged, Action? finishedCallback, bool clamp, bool unscaledTime, bool local)
    {
        // Read on the first step and not when the enumerator is created, so a turn made in between
        // is included in the start.
        var start = local ? transform.LocalRotation : transform.Rotation;
        var end = Transform.FromEuler(targetRot);
        var elapsed = 0f;
        // Differs from Run at the edges: a duration of 0 or less skips the loop, so the rotation
        // snaps to the end without a call to onValueChanged and nothing is divided by zero.
        // Reaching the duration exactly also ends the loop, where Run takes another step.
        while (elapsed < duration)
        {
            elapsed += unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            // The progress itself is not clamped: with a duration of 1 and frames of 0.4 the ease
            // receives 0.4, 0.8 and 1.2. An ease used here has to accept values above 1, whatever
            // clamp says.
            var e = ease(elapsed / duration);
            // Slerp takes the shorter arc, so a target three quarters of a turn away is reached by
            // a quarter turn the other way, and a full turn shows no motion.
            var rotation = Quaternion.Slerp(start, end, clamp ? Math.Clamp(e, 0f, 1f) : e);
            Apply(transform, rotation, local);
            onValueChanged?.Invoke(rotation);
            yield return null;
        }
        // Replaces the last blend with the exact target, which matters when an unclamped ease
        // ended past it or the loop never ran.
        Apply(transform, end, local);
        finishedCallback?.Invoke();
    }

    /// <summary>Turns from the current rotation to the target at <paramref name="rotationSpeed"/> units of progress per second.</summary>
    public static IEnumerator Rotate(Transform transform, Vector3 targetRot, float rotationSpeed, VMEase.Type type = VMEase.Type.LINEAR,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool unscaledTime = false) =>
        Rotate(transform, targetRot, rotationSpeed, VMEase.GetEase(type), onValueChanged, finishedCallback, unscaledTime);

    /// <summary>
    /// The time taken follows from the speed alone and not from the angle: a speed of 2 takes about
    /// half a second for a small turn and a large one alike.
    /// </summary>
    public static IEnumerator Rotate(Transform transform, Vector3 targetRot, float rotationSpeed, AnimationCurve? curve,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool unscaledTime = false) =>
        Rotate(transform, targetRot, rotationSpeed, VMEase.GetEase(curve), onValueChanged, finishedCallback, unscaledTime);

    private static IEnumerator Rotate(Transform transform, Vector3 targetRot, float rotationSpeed, VMEase.EaseFunction ease,
        Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool unscaledTime = false)
    {
        var start = transform.Rotation;
        var end = Transform.FromEuler(targetRot);
        var t = 0f;
        // Time is added only after the yield, so the first step applies ease(0). At a speed of 2
        // with frames of 0.2, t is 0, 0.4 and 0.8, and 1.2 leaves the loop. The speed must be
        // positive, or t never reaches 1 and the loop runs until the routine is stopped.
        while (t < 1f)
        {
            // The eased value is used as it comes, with no clamp option as in RotateTo, so an ease
            // that overshoots swings the object past the target before the loop ends.
            transform.Rotation = Quaternion.Slerp(start, end, ease(t));
            onValueChanged?.Invoke(transform.EulerAngles);
            yield return null;
            t += (unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * rotationSpeed;
        }
        // The value of t that ends the loop is never applied, so this line is what reaches the
        // target.
        transform.Rotation = end;
        finishedCallback?.Invoke();
    }

    /// <summary>
    /// Has to write the same space that Rotating read its start from. Mixing local and world would
    /// make an object under a turned parent jump on the first step.
    /// </summary>
    private static void Apply(Transform transform, Quaternion rotation, bool local)
    {
        if (local)
            transform.LocalRotation = rotation;
        else
            transform.Rotation = rotation;
    }
}
