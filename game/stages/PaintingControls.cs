using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Painting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using VMCore;
using VMGameSettings;
using VMHaptics.Haptics;

/// <summary>
/// The brush. A drag steers it round the wheel's axis like the hand (screen x to radius, screen y to height); where
/// its tip touches the turning vase it lays paint blobs at even steps of the wheel's turn, filling in between the
/// previous and the current tip so a stroke stays continuous however fast the wheel runs.
/// </summary>
public class PaintingControls : Behaviour
{
    public enum Mode
    {
        MOVING_HAND = 0,
        CHANGING_ROTATION_SPEED = 1,
        NOT_USED = 2,
    }

    /// <summary>
    /// The values match the numbers the width event carries, which are also the places of the size
    /// buttons.
    /// </summary>
    public enum Widths
    {
        SMALL = 0,
        MEDIUM = 1,
        LARGE = 2,
    }

    /// <summary>
    /// Used as the index into m_handColliders, m_handYLimits and m_verticalSlowdownWhenCarving, so
    /// each of those needs an entry for every value here.
    /// </summary>
    public enum BrushPositions
    {
        NORMAL = 0,
    }

    public const float OFFSET_X = 10f;
    public const float MOVE_TIME = 0.25f;
    public const float HAPTIC_TIME = 0.5f;
    public const float CLAMP_X = 12f;
    public const float CLAMP_Y_TOP = 11f;
    /// <summary>The brush's lowest height: just above the wheel, so it paints the pot down to its foot.</summary>
    public const float CLAMP_Y_BOTTOM = 0.2f - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE;
    /// <summary>
    /// Compared with the brush's world x, not its radius: at yaw 135 with the clay at x = 0 it is
    /// reached at radius 3.1 / 0.707 = 4.4.
    /// </summary>
    public const float PAINTING_THRESHOLD = 3.1f;
    public const float PAINTING_OFFSET = 1f;
    public const float RETURN_RADIUS = 5f;
    public const float EXIT_RADIUS = 15f;

    /// <summary>The tip paints while it is at most this far above the surface.</summary>
    public const float PAINT_DISTANCE = 0.25f;

    private const float SMOOTH_TIME = 0.2f;
    private const float DEG_TO_RAD = 0.017453292f;
    public const string ANIM_BRUSH_THIN = "Brush_Thin";
    public const string ANIM_BRUSH_IDLE = "Brush_Idle";
    public const string ANIM_BRUSH_LARGE = "Brush_Large";

    public float m_maxLevelChangeSpeed = 12f;
    public float m_carveModeYawAngle = -1f;
    public Hand.HandColliders[] m_handColliders = [new()];
    public float[] m_handYLimits = [float.MaxValue];
    public float[] m_verticalSlowdownWhenCarving = [0.5f];
    public SpherePainter? m_spherePainter;
    public Transform? m_endOfBrush;
    public Material? m_brushMaterial;
    public AnimatorHelper? m_brushAnimator;
    public float m_smallRadius = 0.1f;
    public float m_mediumRadius = 0.3f;
    public float m_largeRadius = 0.6f;
    private readonly RadialSteering m_steering = new();
    private Mode m_mode = Mode.MOVING_HAND;
    private Hand.RadialVec m_handRadialPosition;
    private float m_yawAngleVel;
    private BrushPositions m_handPosition = BrushPositions.NORMAL;
    private bool m_mouseDown;
    private bool m_canMove = true;
    private float m_startingHandRadialRadius;
    private float m_hapticTimer;
    private bool m_paintingLastFrame;
    private Widths m_currentWidth = Widths.SMALL;
    private bool m_applyOffset;
    private bool m_canPaint = true;
    public float m_paintSensHor = 20f;
    public float m_paintSensVer = 20f;
    public float m_paintMAXSpeed = 240f;
    public float m_paintMAXAccel = 20000f;
    public float m_paintInterval = 20f;
    private float m_previousClayRot;
    private Hand.RadialVec m_brushPos;
    private float m_initialHeight;
    private bool m_isPainting;
    private float m_lastPaintAngle;

    private bool m_enabledOnce;
    private ClayCylinder? m_clay;
    private Turntable? m_turntable;

    /// <summary>Blobs laid since the brush was enabled (for the stage's own checks and the bots).</summary>
    public int BlobCount { get; private set; }

    public Hand.RadialVec HandRadialPosition => m_handRadialPosition;

    public Widths CurrentWidth => m_currentWidth;

    public bool CanPaint => m_canPaint;

    public bool CanMove => m_canMove;

    public bool IsPainting => m_isPainting;

    public bool MouseDown => m_mouseDown;

    public Vector3 ControlVelocity => new(m_steering.Velocity, 0f);

    /// <summary>Where the brush's tip is in the world.</summary>
    public Vector3 TipPosition => (m_endOfBrush ?? Transform).Position;

    protected override void OnEnable()
    {
        if (m_enabledOnce)
            return;
        m_enabledOnce = true;
        GameplayEvents.ColorButtonPressed += GameplayEvents_ColorButtonPressed;
        GameplayEvents.WidthButtonPressed += GameplayEvents_WidthButtonPressed;
        GameplayEvents.PolaroidZoomedIn += GameplayEvents_PolaroidZoomedIn;
        GameSettingsEvents.GameSettingsUpdated += GameSettingsEvents_GameSettingsUpdated;
        TouchArea.Input += TouchArea_Input;
        // Steering starts from where the scene put the brush, except for the yaw, which is taken
        // from m_carveModeYawAngle and not measured.
        var delta = Transform.Position - ClayPosition;
        m_handRadialPosition = new Hand.RadialVec
        {
            height = delta.Y,
            yawAngle = m_carveModeYawAngle,
            radius = new Vector2(delta.X, delta.Z).Length(),
        };
        m_initialHeight = delta.Y;
        GameSettingsEvents_GameSettingsUpdated();
        // Old states go first, so the vase as it stands now becomes the bottom of the undo
        // history.
        PaintStateManager.ClearAllStates();
        PaintStateManager.StoreAllStates();
        m_previousClayRot = WheelAngle();
        m_brushPos = TipPolar();
    }

    protected override void OnDestroy()
    {
        if (!m_enabledOnce)
            return;
        GameplayEvents.ColorButtonPressed -= GameplayEvents_ColorButtonPressed;
        GameplayEvents.WidthButtonPressed -= GameplayEvents_WidthButtonPressed;
        GameplayEvents.PolaroidZoomedIn -= GameplayEvents_PolaroidZoomedIn;
        GameSettingsEvents.GameSettingsUpdated -= GameSettingsEvents_GameSettingsUpdated;
        TouchArea.Input -= TouchArea_Input;
    }

    private void GameSettingsEvents_GameSettingsUpdated()
    {
        // Without a tuning the values already in the fields stay in force.
        if (SpinformTuning.Current() is not { } tuning)
            return;
        m_paintSensHor = tuning.paintSensitivityHorizontal;
        m_paintSensVer = tuning.paintSensitivityVertical;
        m_paintMAXSpeed = tuning.paintMaxSpeed;
        m_paintMAXAccel = tuning.paintMaxAcceleration;
        m_paintInterval = tuning.paintInterval;
    }

    private void GameplayEvents_PolaroidZoomedIn(bool canMove) => m_canMove = canMove;

    /// <summary>Press and release of the play area, as the hand takes them: a new touch presses, its end releases.</summary>
    private void TouchArea_Input(TouchArea.PressType pressType)
    {
        if (pressType == TouchArea.PressType.DOWN)
        {
            // Only a touch that has just begun takes the brush; a finger that was already down
            // does not.
            if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.BEGAN)
                m_mouseDown = true;
        }
        else if (Input.TouchCount == 0 || Input.GetTouch(0).Phase == TouchPhase.ENDED)
        {
            m_mouseDown = false;
        }
    }

    private void GameplayEvents_WidthButtonPressed(int width)
    {
        switch (width)
        {
            case 2:
                SetRadius(m_largeRadius);
                m_currentWidth = Widths.LARGE;
                break;
            case 1:
                SetRadius(m_mediumRadius);
                m_currentWidth = Widths.MEDIUM;
                break;
            case 0:
                SetRadius(m_smallRadius);
                m_currentWidth = Widths.SMALL;
                break;
        }
        // An unknown width changes neither radius nor m_currentWidth, so this just replays the
        // present size.
        PlayWidthState();
    }

    private void SetRadius(float radius)
    {
        if (m_spherePainter is not null)
            m_spherePainter.Radius = radius;
    }

    private void PlayWidthState() => m_brushAnimator?.Play(m_currentWidth switch
    {
        Widths.SMALL => ANIM_BRUSH_THIN,
        Widths.LARGE => ANIM_BRUSH_LARGE,
        _ => ANIM_BRUSH_IDLE,
    });

    private void GameplayEvents_ColorButtonPressed(Color colour)
    {
        // Painting stops before the painter takes the new colour, so the stroke under way cannot
        // change glaze halfway.
        m_canPaint = false;
        if (m_spherePainter is not null)
            m_spherePainter.Color = colour;
        m_canMove = false;
        m_startingHandRadialRadius = m_handRadialPosition.radius;
        m_applyOffset = Transform.Position.X < PAINTING_THRESHOLD;
        // A second colour press during the move drops the first routine, so two of them never pull
        // at the radius together.
        StopAllRoutines();
        StartRoutine(ChangeColour());
    }

    private IEnumerator ChangeColour()
    {
        yield return TweenRoutines.LerpFloat(m_handRadialPosition.radius, EXIT_RADIUS, MOVE_TIME, r => m_handRadialPosition.radius = r, null, VMEase.Type.IN_OUT_SINE);
        PlayWidthState();
        // The visible tip changes colour only at the far end of the move, as if the brush had been
        // dipped out there.
        if (m_brushMaterial is not null && m_spherePainter is not null)
            m_brushMaterial.Color = m_spherePainter.Color;
        // A start at radius 7 comes back to 5. A start at 2.5 has x = 1.77 at yaw 135, below the
        // threshold, and comes back to 3.5, a step off the clay.
        var back = ReturnRadius(m_startingHandRadialRadius, m_applyOffset);
        // Starts from the radius actually reached, since PlaceBrush may have held the brush short
        // of EXIT_RADIUS to keep it on screen.
        yield return TweenRoutines.LerpFloat(m_handRadialPosition.radius, back, MOVE_TIME, r => m_handRadialPosition.radius = r, null, VMEase.Type.IN_OUT_SINE);
        m_canPaint = m_canMove = true;
    }

    /// <summary>Where a colour change brings the brush back: no further out than the return radius, a step out when it began close in.</summary>
    public static float ReturnRadius(float startRadius, bool applyOffset) => Math.Min(startRadius, RETURN_RADIUS) + (applyOffset ? PAINTING_OFFSET : 0f);

    protected override void Update()
    {
        if (m_mode == Mode.NOT_USED)
            return;
        // Moving comes first, so Paint sees the tip where this frame has put it.
        MoveBrush(Time.DeltaTime);
        Paint(Time.DeltaTime);
    }

    private static Vector2 Pointer() => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    /// <summary>
    /// Where the tip goes for a pointer: the point under it on the brush's working plane, brought out onto the pot's
    /// surface when that point is inside the pot, so a press on the pot lands the tip on it. As (radius, height) of
    /// the tip round the axis; null without a camera.
    /// </summary>
    public (Vector2 Tip, bool Onto)? Landing(Vector2 pointer)
    {
        var axis = ClayPosition;
        var yaw = m_handRadialPosition.yawAngle;
        if (RadialSteering.UnderPointer(pointer, axis, yaw, TipPosition) is not { } tip)
            return null;
        if (Clay is { } clay && tip.Y <= m_handYLimits[(int)m_handPosition] - axis.Y)
        {
            var azimuth = yaw * DEG_TO_RAD + (180f - m_carveModeYawAngle) * 2f * DEG_TO_RAD;
            var surface = clay.GetActiveClayDepth(azimuth, axis.Y + tip.Y);
            if (tip.X <= surface + PAINT_DISTANCE)
                return (tip with { X = surface }, true);
        }
        return (tip, false);
    }

    /// <summary>The world point of a tip place (radius, height) on the brush's plane.</summary>
    private Vector3 TipWorld(Vector2 tip) =>
        RadialSteering.World(ClayPosition, new Hand.RadialVec { yawAngle = m_handRadialPosition.yawAngle, radius = tip.X, height = tip.Y });

    private void MoveBrush(float dt)
    {
        var pointer = Pointer();
        if (m_mouseDown && m_canMove && dt > 0f)
        {
            m_handRadialPosition.yawAngle = RadialSteering.SmoothDampAngle(m_handRadialPosition.yawAngle, m_carveModeYawAngle, ref m_yawAngleVel, SMOOTH_TIME, dt);
            if (Landing(pointer) is { } landing)
                SteerTowards(landing.Tip, dt);
        }
        else
        {
            m_steering.Stop();
            m_mode = Mode.MOVING_HAND;
        }
        PlaceBrush();
        if (m_mouseDown && m_canMove)
            ToolCursor.Steering(TipPosition);
        else if (m_canPaint && ContactMarkShows(pointer) && Landing(pointer) is { Onto: true } landing)
            ContactMark(TipWorld(landing.Tip));
    }

    private void SteerTowards(Vector2 tip, float dt)
    {
        var dist = GetBrushDistanceAboveClay();
        var above = IsAboveTheTopOfTheVase();
        // One height speed on and off the pot, so a stroke up the side keeps an even pace.
        var limit = new Vector2(RadialSteering.AtLeast(m_paintMAXSpeed, RadialSteering.MIN_SPEED),
            RadialSteering.AtLeast(Math.Min(m_paintMAXSpeed, m_maxLevelChangeSpeed * m_verticalSlowdownWhenCarving[(int)m_handPosition]), RadialSteering.MIN_SPEED));
        if (dist < 0f && !above)
        {
            // Never inside the vase: the tip is brought back onto its surface.
            m_handRadialPosition.radius -= dist;
        }
        else
        {
            limit = RadialSteering.HoldAtBounds(ref m_handRadialPosition, limit, CLAMP_X, CLAMP_Y_BOTTOM, CLAMP_Y_TOP);
        }
        m_steering.MaxSpeed = limit;
        var offset = TipPosition - Transform.Position;
        var a = m_handRadialPosition.yawAngle * DEG_TO_RAD;
        var target = RadialSteering.Bounded(new Vector2(tip.X - Vector3.Dot(offset, new Vector3(MathF.Sin(a), 0f, MathF.Cos(a))), tip.Y - offset.Y),
            CLAMP_X, CLAMP_Y_BOTTOM, CLAMP_Y_TOP);
        var gap = target - new Vector2(m_handRadialPosition.radius, m_handRadialPosition.height);
        var gain = new Vector2(m_paintSensHor, m_paintSensVer) * RadialSteering.GAIN_PER_SENSITIVITY;
        var step = m_steering.Step(gap, gain, m_paintMAXAccel, dt);
        if (dist <= 0f && above)
            step.X = Math.Max(step.X, 0f);
        m_handRadialPosition.height += step.Y;
        m_handRadialPosition.radius += step.X;
    }

    // Only over the play area (not a button) and where the tip would land on the pot.
    private static bool ContactMarkShows(Vector2 pointer) =>
        Platform.UI.UILayout.HitTest(pointer)?.GameObject.GetComponentInParent<TouchArea>() is not null;

    private void ContactMark(Vector3 world)
    {
        if (StageLayout.ScreenPoint(world) is not { } p)
            return;
        // The bristles wear the chosen glaze (the painter takes it too once a swatch is pressed).
        var colour = m_brushMaterial?.Color ?? m_spherePainter?.Color ?? Color.White;
        var size = Math.Max(6f, Platform.Core.ScreenMetrics.Width * 0.012f) * (1f + (int)m_currentWidth * 0.6f);
        var list = DrawList2D.Current;
        list.FillCircle(p, size * 1.8f, colour.WithAlpha(0.3f));
        // A pale rim keeps the mark visible on paint of its own glaze.
        list.FillCircle(p, size * 1.2f, Color.White.WithAlpha(0.8f));
        list.FillCircle(p, size, colour.WithAlpha(0.9f));
    }

    private void PlaceBrush()
    {
        // The tip never leaves the screen, not even on the way out of a colour change.
        var tipOffset = m_endOfBrush is { } tip ? tip.Position - Transform.Position : Vector3.Zero;
        m_handRadialPosition = StageLayout.KeepOnScreen(m_handRadialPosition, p => RadialSteering.World(ClayPosition, p) + tipOffset, RETURN_RADIUS, m_initialHeight);
        Transform.Position = RadialSteering.World(ClayPosition, m_handRadialPosition);
        Transform.Rotation = RadialSteering.Facing(m_handRadialPosition.yawAngle);
        ToolCursor.Placed(TipPosition);
    }

    private void Paint(float dt)
    {
        if (!m_canPaint)
            return;
        // The old tip and wheel angle are kept before they are overwritten; the fill below runs
        // between the old and new pair.
        var (yaw0, radius0, height0) = (m_brushPos.yawAngle, m_brushPos.radius, m_brushPos.height);
        var r0 = m_previousClayRot;
        var dist = GetBrushDistanceAboveClay();
        var r = WheelAngle();
        m_brushPos = TipPolar();
        if (dist <= PAINT_DISTANCE && !m_isPainting)
        {
            // First contact lays one blob right away and counts the spacing from here, so even a
            // short touch leaves a mark.
            m_isPainting = true;
            m_lastPaintAngle = r;
            DrawPaintBlob(m_brushPos.yawAngle, m_brushPos.radius, m_brushPos.height);
        }
        else if (dist > PAINT_DISTANCE)
        {
            if (m_isPainting)
                PlayWidthState();
            m_isPainting = false;
        }
        else
        {
            // Thicker brushes need fewer blobs: an interval of 20 degrees gives 6 degrees of turn
            // at radius 0.3, 2 at 0.1 and 12 at 0.6. A spacing of zero must not reach the loop,
            // which would never end.
            var spacing = m_paintInterval * MathF.PI / 180f * (m_spherePainter?.Radius ?? m_mediumRadius);
            if (spacing > 0f)
            {
                var next = m_lastPaintAngle + spacing;
                // Blobs depend on the wheel's angle rising, not on time, so a wheel at rest adds
                // none and a long frame adds several.
                while (next <= r)
                {
                    var k = r != r0 ? (next - r0) / (r - r0) : 1f;
                    // The clay that was under the old tip has since turned with the wheel, hence
                    // the added r - r0. With the tip still at 135 degrees, a turn of 12 and blobs
                    // every 6, they land at 141 (k = 0.5) and 135 (k = 1).
                    DrawPaintBlob(Lerp(yaw0 + (r - r0), m_brushPos.yawAngle, k), Lerp(radius0, m_brushPos.radius, k), Lerp(height0, m_brushPos.height, k));
                    // Set to the blob's own angle and not to r, so the unused rest of the turn
                    // counts towards the next frame's first blob.
                    m_lastPaintAngle = next;
                    next += spacing;
                }
            }
            m_hapticTimer += dt;
            // Time adds up only while a stroke continues and carries over between strokes, so the
            // pulse comes after half a second of contact in all.
            if (m_hapticTimer > HAPTIC_TIME)
            {
                Velmor.TriggerHaptics(HapticsManager.HapticType.LIGHT);
                m_hapticTimer = 0f;
            }
        }
        m_previousClayRot = r;
        // True only on the frame contact begins, which makes one stroke one undo step; the event
        // brings up the undo button.
        if (m_isPainting && !m_paintingLastFrame)
        {
            PaintStateManager.StoreAllStates();
            GameplayEvents.SendUndoStateSaved();
            Velmor.PlaySFX(GameAudio.Sounds.Brush);
        }
        m_paintingLastFrame = m_isPainting;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Paints where a level ray from outside, aimed at the axis through the given tip, first meets the vase.</summary>
    public void DrawPaintBlob(float yaw, float radius, float height)
    {
        // The ray starts at twice the tip's radius and is just long enough to end on the axis, so
        // a tip slightly inside the clay still hits the outer wall. A tip on the axis has no
        // direction and paints nothing, and a miss is not counted.
        var p = new Vector3(MathF.Sin(yaw) * radius, height, MathF.Cos(yaw) * radius);
        var q = new Vector3(p.X, 0f, p.Z);
        var length = q.Length();
        if (!(length > 0f))
            return;
        if (Physics.Raycast(p + q, -q / length, out var hit, 2f * length))
        {
            m_spherePainter?.PaintAt(hit.Point);
            BlobCount++;
        }
    }

    private Hand.RadialVec TipPolar()
    {
        // Measured from the world's y axis, as in DrawPaintBlob and GetBrushDistanceAboveClay, so
        // the painting geometry relies on the wheel standing at x = z = 0.
        var tip = (m_endOfBrush ?? Transform).Position;
        return new Hand.RadialVec { yawAngle = MathF.Atan2(tip.X, tip.Z), radius = new Vector2(tip.X, tip.Z).Length(), height = tip.Y };
    }

    private Vector3 ClayPosition => Clay?.Transform.Position ?? Vector3.Zero;

    /// <summary>
    /// Looked up again until a clay is found, then kept. Without one the distance stays at
    /// float.MaxValue and no blob is laid.
    /// </summary>
    private ClayCylinder? Clay => m_clay ??= CustomerManager.Exist ? CustomerManager.Instance!.activeClayCylinder : null;

    private float WheelAngle()
    {
        m_turntable ??= CustomerManager.Exist ? CustomerManager.Instance!.activeTurntable : null;
        // The turntable's value is taken in whole turns and becomes radians; without a turntable
        // the angle stays 0 and a stroke gets only its first blob.
        return (m_turntable?.GetRotationValue() ?? 0f) * MathF.PI * 2f;
    }

    /// <summary>The smallest distance of the brush's contact points above the clay; negative inside it.</summary>
    public float GetBrushDistanceAboveClay()
    {
        var best = float.MaxValue;
        var clay = Clay;
        if (clay is null)
            return best;
        foreach (var node in m_handColliders[(int)m_handPosition].m_handColliderNodes)
        {
            var p = node.Position;
            // The depth is looked up at a shifted angle: for a carve yaw of 135 the shift is 90
            // degrees, so a tip at 135 reads 225, the same as -135, its mirror image.
            var azimuth = MathF.Atan2(p.X, p.Z) + (180f - m_carveModeYawAngle) * 2f * DEG_TO_RAD;
            best = Math.Min(best, new Vector2(p.X, p.Z).Length() - clay.GetActiveClayDepth(azimuth, p.Y));
        }
        return best;
    }

    /// <summary>
    /// Compares world heights of the brush's origin, not its tip; a limit of float.MaxValue means
    /// the brush is never above.
    /// </summary>
    public bool IsAboveTheTopOfTheVase() => m_handYLimits[(int)m_handPosition] < Transform.Position.Y;
}
