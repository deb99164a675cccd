using System.Collections;
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using VMGameSettings;
using VMHaptics.Haptics;

/// <summary>
/// The player's hand beside the spinning clay. Carving: a drag moves it in radial coordinates round the clay's axis
/// (screen x to radius, screen y to height), slowed by the clay when it pushes in, pushed back out of the design's
/// solid part, and held by fixed bounds. Stamping: it holds a stamp, a drag moves it up and down, and a press pushes
/// the stamp in. Its invisible tool geometry and stamp copies are what the depth-bake cameras carve with.
/// </summary>
public partial class Hand : Behaviour
{
    /// <summary>
    /// NOT_USED runs no controls. CHANGING_ROTATION_SPEED only keeps the hand still for the rest of
    /// a press: CarvingControls goes on easing the wheel to the sculpting speed, and letting go
    /// returns to MOVING_HAND.
    /// </summary>
    public enum Mode
    {
        MOVING_HAND = 0,
        CHANGING_ROTATION_SPEED = 1,
        STAMPING = 2,
        NOT_USED = 3,
    }

    /// <summary>
    /// The values index m_handColliders, m_handYLimits and m_handSphereColliders, so those arrays
    /// must keep this order. NUM_POSITIONS is a count, not a shape.
    /// </summary>
    public enum HandPositions
    {
        POINT = 0,
        PALM = 1,
        THUMB = 2,
        NUM_POSITIONS = 3,
    }

    /// <summary>
    /// A place relative to the clay's position: the yaw in degrees, 0 towards +Z and 90 towards +X,
    /// the height along Y and the radius out from the axis.
    /// </summary>
    public struct RadialVec
    {
        public float yawAngle;
        public float height;
        public float radius;
    }

    public sealed class HandColliders
    {
        /// <summary>
        /// Contact points of one shape. The first is also the tip that PlaceHand keeps on the
        /// screen; null entries are passed over when distances are measured.
        /// </summary>
        public Transform[] m_handColliderNodes = [];
    }

    public const float HAPTIC_TIME = 0.5f;
    public const float CLAMP_X = 12f;
    public const float CLAMP_Y_TOP = 11f;
    public const float CLAMP_Y_BOTTOM = -1.5f;
    /// <summary>
    /// An undo moves the hand out by this much, unless its world X has already reached
    /// UNDO_THRESHOLD.
    /// </summary>
    public const float UNDO_OFFSET = 1.5f;
    public const float UNDO_THRESHOLD = 3.3f;
    public const float ANIMATION_TIME_WAIT = 0.6f;
    /// <summary>
    /// Update turns the time left into progress with the factor 4, which is 1 / 0.25, so the two
    /// must change together.
    /// </summary>
    public const float TRANSITIONING_DURATION = 0.25f;

    /// <summary>Layer of the stamp copies, which the depth-bake cameras draw.</summary>
    public const int POST_PROCESSING_LAYER = 8;

    /// <summary>Layer of the invisible tool hand's carving shapes.</summary>
    public const int TOOL_LAYER = 9;

    public const string PALM_TO_POINT = "palm_to_point";
    public const string THUMB_TO_POINT = "Thumb_to_point";
    public const string POINT_TO_PALM = "point_to_palm";
    public const string THUMB_TO_PALM = "Thumb_to_palm";
    public const string PALM_TO_THUMB = "Palm_to_thumb";
    public const string POINT_TO_THUMB = "Point_to_thumb";
    public const string PALM_TO_STAMP = "palm_to_stamp";
    public const string POINT_TO_STAMP = "point_to_stamp";
    public const string STAMP_TO_POINT = "stamp_to_point";

    private const float DEG_TO_RAD = 0.017453292f;
    private const float SMOOTH_TIME = 0.2f;
    private const float PALM_THUMB_DELAY = 0.15f;
    private const float PALM_THUMB_DELAY_RADIUS = 3.6f;
    private const float STAMP_SHOW_DELAY = 0.25f;
    private const float STAMP_HEIGHT_OFFSET = 1.5f;
    private const float TARGET_HAND_Z_OFFSET = -0.75f;

    // How far above and below its contact points the flat of the hand reaches, and how far it evens the wall each frame.
    private const float PALM_REACH = 0.25f;
    private const float PALM_SMOOTHING = 0.5f;

    /// <summary>A contact point this near the clay's surface (world units) touches it.</summary>
    public const float TOUCHING_CLAY = 0.05f;

    // How far the pointer must ask the hand to move before tools lifted by an undo carve again.
    private const float LIFT_MOVE = 0.01f;

    public float m_maxLevelChangeSpeed = 40f;
    public float m_maxLevelChangeAcceleration = 400f;
    public float m_widthOfRotationSpeedBar = 0.2f;
    /// <summary>
    /// Maps the progress of a press, 0 to 1, to a share of its depth; UpdateStamp evaluates it.
    /// </summary>
    public AnimationCurve m_stampAnimationCurve = AnimationCurve.Linear(0f, 0f, 1f, 0f);
    public float m_stampDuration = 0.2f;
    public float m_stampModeYawAngle = -1f;
    public float m_carveModeYawAngle = -1f;
    public Animator? m_visibleHand;
    public Animator? m_invisibleHand;
    public GameObject?[] m_stamps = new GameObject?[8];
    public Transform? m_handRoot;
    public float m_stampingRadius = 3f;
    public HandColliders[] m_handColliders = [new(), new(), new()];
    public float[] m_handYLimits = [1f, 1f, 1f];
    public AnimationCurve m_handPosLerp = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>
    /// Lower bound of the radius, applied after each carving step so that a drag cannot carry the
    /// hand through the axis.
    /// </summary>
    public float m_minimumDistanceFromMiddleOfClay = 1f;
    public GameObject?[] m_handSphereColliders = new GameObject?[3];
    public GameObject? m_handMeshCollider;

    private bool m_pressing;
    private readonly RadialSteering m_steering = new();
    private Mode m_mode;
    private RadialVec m_handRadialPosition;
    private RadialVec m_initialHandRadialPosition;
    private float m_stampRadiusOffset;
    private float m_stampTimer;
    private float m_yawAngleVel;
    private float m_rotationAcceleration;
    private HandPositions m_handPosition = HandPositions.THUMB;
    private StampTypes m_currentlySelectedStamp = StampTypes.STAR;
    private float m_stampClayDepthMultiplier = 1f;
    private float m_hapticTimer;
    private bool m_canMove = true;
    private bool m_mouseDown;
    private bool m_liftedByUndo;
    private bool m_pushingIntoClay;
    private bool m_pushingIntoReference;
    private bool m_releaseStamp;
    private bool m_holdingStamp;

    public float m_sculptRotationSpeed = 1.3f;
    public float m_sculptSensitivityHorizontal = 20f;
    public float m_sculptSensitivityVertical = 20f;
    public float m_sculptMaxSpeed = 24f;
    public float m_sculptMaxAccel = 20000f;
    public float m_stampMovementSpeed = 20f;
    public float m_horizontalResistanceFinger = 0.03f;
    public float m_horizontalResistancePalm = 0.03f;
    public float m_horizontalResistanceThumb = 0.03f;
    public float m_verticalFinger = 0.05f;
    public float m_verticalPalm = 0.06f;
    public float m_verticalThumb = 0.05f;
    public float m_horizontalResistanceMultiplier = 1f;
    public float m_verticalResistanceMultiplier = 1f;
    public float m_pushOutForce = 1f;
    public float m_carvingYawAngle = 90f;
    public float m_stampingYawAngle = 135f;
    public float m_stampDepth = 1f;
    public float m_stampMinRadius = 1f;

    private float m_targetHandRadius;
    private float m_startHandRadius;
    private float m_targetHandZOffset;
    private float m_startHandZOffset;
    private float m_transitioningTimer;

    private bool m_enabledOnce;
    /// <summary>
    /// The newest placement made by PlaceHand with its game time; the next field holds the one
    /// before. FixedUpdate needs both, and an undo clears both.
    /// </summary>
    private (Vector3 Position, Quaternion Rotation, float Time)? m_placement;
    private (Vector3 Position, Quaternion Rotation, float Time)? m_previousPlacement;
    /// <summary>
    /// Indexed by stamp type like m_stamps; a slot stays null where no stamp was given.
    /// </summary>
    private readonly GameObject?[] m_stampCopies = new GameObject?[8];

    /// <summary>The clay carved; the customer manager's active clay when not given.</summary>
    public ClayCylinder? m_clayCylinder;

    /// <summary>The wheel steered while carving and stamping; the customer manager's when not given.</summary>
    public Turntable? m_turntable;

    public Mode CurrentMode => m_mode;

    public HandPositions CurrentHandPosition => m_handPosition;

    public StampTypes CurrentlySelectedStamp => m_currentlySelectedStamp;

    public RadialVec HandRadialPosition => m_handRadialPosition;

    public RadialVec InitialHandRadialPosition => m_initialHandRadialPosition;

    public Vector3 CurrentMaxSpeed => new(m_steering.MaxSpeed, 0f);

    public Vector3 ControlVelocity => new(m_steering.Velocity, 0f);

    /// <summary>Where the active tip (the finger's, thumb's or palm's contact, or the held stamp's face) is in the world.</summary>
    public Vector3 TipPosition => TipOffset() + Transform.Position;

    /// <summary>Where the pointer asks the tip to be, while a touch steers it (the tension line runs from there).</summary>
    public Vector3? TipTarget { get; private set; }

    public bool PushingIntoClay => m_pushingIntoClay;

    public bool PushingIntoReference => m_pushingIntoReference;

    public bool MouseDown => m_mouseDown;

    public bool CanMove => m_canMove;

    public float StampRadiusOffset => m_stampRadiusOffset;

    public float StampClayDepthMultiplier => m_stampClayDepthMultiplier;

    public bool HoldingStamp => m_holdingStamp;

    public float TransitioningTimer => m_transitioningTimer;

    public float TargetHandRadius => m_targetHandRadius;

    public GameObject? GetStampCopy(StampTypes stamp) => m_stampCopies[(int)stamp];

    private ClayCylinder? Clay
    {
        get
        {
            // A cached clay that has been destroyed is replaced by the manager's active one. The
            // result can still be null, so callers have to check it.
            if (m_clayCylinder is null || m_clayCylinder.IsDestroyed)
                m_clayCylinder = CustomerManager.Exist ? CustomerManager.Instance!.activeClayCylinder : null;
            return m_clayCylinder;
        }
    }

    private Turntable? Wheel
    {
        get
        {
            if (m_turntable is null || m_turntable.IsDestroyed)
                m_turntable = CustomerManager.Exist ? CustomerManager.Instance!.activeTurntable : null;
            return m_turntable;
        }
    }

    private Vector3 ClayPosition => Clay?.Transform.Position ?? Vector3.Zero;

    protected override void Awake()
    {
        // Each subscription here needs its counterpart in OnDestroy, or the event would keep
        // calling a destroyed hand. The shape is set before ApplyToolGeometry because that method
        // reads it.
        GameplayEvents.ChooseFingerEvent += GameplayEvents_ChooseFingerEvent;
        GameplayEvents.ChoosePalmEvent += GameplayEvents_ChoosePalmEvent;
        GameplayEvents.ChooseThumbEvent += GameplayEvents_ChooseThumbEvent;
        GameplayEvents.ChooseStampingEvent += GameplayEvents_ChooseStampingEvent;
        GameplayEvents.ChooseCarvingEvent += GameplayEvents_ChooseCarvingEvent;
        GameplayEvents.ChooseStampTypeEvent += GameplayEvents_ChooseStampTypeEvent;
        GameplayEvents.StampPressed += GameplayEvents_StampPressed;
        GameplayEvents.StampReleased += GameplayEvents_StampReleased;
        GameplayEvents.UndoButtonPressed += GameplayEvents_UndoButtonPressed;
        GameplayEvents.HideHand += GameplayEvents_HideHand;
        GameplayEvents.ShowHand += GameplayEvents_ShowHand;
        GameplayEvents.PolaroidZoomedIn += GameplayEvents_PolaroidZoomedIn;
        GameSettingsEvents.GameSettingsUpdated += GameSettingsEvents_GameSettingsUpdated;
        TouchArea.Input += TouchArea_Input;
        MakeStampCopies();
        m_handPosition = HandPositions.THUMB;
        ApplyToolGeometry();
    }

    protected override void OnDestroy()
    {
        GameplayEvents.ChooseFingerEvent -= GameplayEvents_ChooseFingerEvent;
        GameplayEvents.ChoosePalmEvent -= GameplayEvents_ChoosePalmEvent;
        GameplayEvents.ChooseThumbEvent -= GameplayEvents_ChooseThumbEvent;
        GameplayEvents.ChooseStampingEvent -= GameplayEvents_ChooseStampingEvent;
        GameplayEvents.ChooseCarvingEvent -= GameplayEvents_ChooseCarvingEvent;
        GameplayEvents.ChooseStampTypeEvent -= GameplayEvents_ChooseStampTypeEvent;
        GameplayEvents.StampPressed -= GameplayEvents_StampPressed;
        GameplayEvents.StampReleased -= GameplayEvents_StampReleased;
        GameplayEvents.UndoButtonPressed -= GameplayEvents_UndoButtonPressed;
        GameplayEvents.HideHand -= GameplayEvents_HideHand;
        GameplayEvents.ShowHand -= GameplayEvents_ShowHand;
        GameplayEvents.PolaroidZoomedIn -= GameplayEvents_PolaroidZoomedIn;
        GameSettingsEvents.GameSettingsUpdated -= GameSettingsEvents_GameSettingsUpdated;
        TouchArea.Input -= TouchArea_Input;
    }

    protected override void OnEnable()
    {
        // Only the first enabling measures the start. Measuring again would replace the resting
        // place with wherever the hand happens to be, and would throw it out of stamping.
        if (m_enabledOnce)
            return;
        m_enabledOnce = true;
        // The start comes from the object's own placement: an offset of (3, 2, 4) from the clay
        // gives a height of 2 and a radius of 5.
        var d = Transform.Position - ClayPosition;
        m_handRadialPosition = new RadialVec
        {
            height = d.Y,
            yawAngle = m_carveModeYawAngle,
            radius = new Vector2(d.X, d.Z).Length(),
        };
        m_initialHandRadialPosition = m_handRadialPosition;
        m_targetHandRadius = m_handRadialPosition.radius;
        // A timer already at the full duration means that no press is under way.
        m_stampTimer = m_stampDuration;
        m_mode = Mode.MOVING_HAND;
        GameSettingsEvents_GameSettingsUpdated();
    }

    /// <summary>Copies the control tuning from the settings block; the construction values stay without a document.</summary>
    private void GameSettingsEvents_GameSettingsUpdated()
    {
        // Without settings the fields keep the values they have, so this can be called at any
        // time.
        if (SpinformTuning.Current() is not { } t)
            return;
        m_sculptRotationSpeed = t.sculptRotationSpeed;
        m_sculptSensitivityHorizontal = t.sculptSensitivityHorizontal;
        m_sculptSensitivityVertical = t.sculptSensitivityVertical;
        m_sculptMaxSpeed = t.sculptMaxSpeed;
        m_sculptMaxAccel = t.sculptMaxAccel;
        m_stampMovementSpeed = t.stampMoveSpeed;
        m_horizontalResistanceFinger = t.horizontalResistanceFinger;
        m_horizontalResistancePalm = t.horizontalResistancePalm;
        m_horizontalResistanceThumb = t.horizontalResistanceThumb;
        m_verticalFinger = t.verticalResistanceFinger;
        m_verticalPalm = t.verticalResistancePalm;
        m_verticalThumb = t.verticalResistanceThumb;
        m_horizontalResistanceMultiplier = t.horizontalResistanceMultipler;
        m_verticalResistanceMultiplier = t.verticalResistanceMultiplier;
        m_pushOutForce = t.pushOutForce;
        m_carvingYawAngle = t.carvingYawAngle;
        m_stampingYawAngle = t.stampingYawAngle;
        m_stampDepth = t.stampDepth;
        m_stampMinRadius = t.stampMinRadius;
    }

    private void MakeStampCopies()
    {
        for (var i = 0; i < m_stamps.Length && i < m_stampCopies.Length; i++)
        {
            var stamp = m_stamps[i];
            if (stamp is null)
                continue;
            // As a child with an identity local transform the copy shares the stamp's place, turn
            // and size, while its own layer lets a camera draw it apart from the stamp.
            var copy = new GameObject(stamp.Name + "_Copy", stamp.Transform);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.LocalScale = Vector3.One;
            copy.Layer = POST_PROCESSING_LAYER;
            // The carving cameras draw a stamp by its silhouette; the shown stamp keeps its own look.
            var source = stamp.GetComponent<HandStamp>();
            var bake = copy.AddComponent<DepthBakeStamp>();
            // The slot number is taken as the stamp type, so m_stamps must be ordered like
            // StampTypes. A stamp without a HandStamp gets a square face of size 1.
            bake.Mask = StampMasks.Get((StampTypes)i);
            bake.Width = source?.FaceSize ?? 1f;
            bake.Height = source?.FaceSize ?? 1f;
            copy.SetActive(true);
            m_stampCopies[i] = copy;
        }
    }

    /// <summary>Only the current shape's tool geometry carves; the palm's broad geometry only in the palm shape.</summary>
    private void ApplyToolGeometry()
    {
        // This has to run again whenever m_handPosition or m_liftedByUndo changes. After a choice
        // of shape that happens in StartHandAnim, so in a delayed swap the old shape's tools stay
        // on until the new clip starts.
        var carving = !m_liftedByUndo;
        for (var i = 0; i < m_handSphereColliders.Length; i++)
            m_handSphereColliders[i]?.SetActive(carving && i == (int)m_handPosition);
        m_handMeshCollider?.SetActive(carving && m_handPosition == HandPositions.PALM);
    }

    /// <summary>Set by an undo until the player next moves the hand: its tools carve nothing meanwhile.</summary>
    public bool ToolsLiftedByUndo => m_liftedByUndo;

    private void ShowOnlyStamp(StampTypes? stamp)
    {
        // A null stamp matches no slot and so hides them all.
        for (var i = 0; i < m_stamps.Length; i++)
            m_stamps[i]?.SetActive(stamp is { } s && (int)s == i);
    }

    private void TouchArea_Input(TouchArea.PressType pressType)
    {
        // A press starts only with a first touch that has just begun. Other press types end it
        // only when no touch is left or the first one has ended, so a finger that is still down
        // keeps its drag.
        if (pressType == TouchArea.PressType.DOWN)
        {
            if (Platform.Input.Input.TouchCount > 0 && Platform.Input.Input.GetTouch(0).Phase == Platform.Input.TouchPhase.BEGAN)
                m_mouseDown = true;
        }
        else if (Platform.Input.Input.TouchCount == 0 || Platform.Input.Input.GetTouch(0).Phase == Platform.Input.TouchPhase.ENDED)
        {
            m_mouseDown = false;
        }
    }

    private void GameplayEvents_ChooseFingerEvent()
    {
        if (m_handPosition == HandPositions.POINT)
            return;
        // The clip depends on the shape being left, so that shape is kept before the field
        // changes. Choosing the current shape has already returned, which keeps the transition
        // from restarting.
        var from = m_handPosition;
        m_handPosition = HandPositions.POINT;
        PlayHandAnim(from == HandPositions.PALM ? PALM_TO_POINT : THUMB_TO_POINT);
    }

    private void GameplayEvents_ChoosePalmEvent()
    {
        if (m_handPosition == HandPositions.PALM)
            return;
        var from = m_handPosition;
        m_handPosition = HandPositions.PALM;
        PlayHandAnim(from == HandPositions.POINT ? POINT_TO_PALM : THUMB_TO_PALM);
    }

    private void GameplayEvents_ChooseThumbEvent()
    {
        if (m_handPosition == HandPositions.THUMB)
            return;
        var from = m_handPosition;
        m_handPosition = HandPositions.THUMB;
        PlayHandAnim(from == HandPositions.PALM ? PALM_TO_THUMB : POINT_TO_THUMB);
    }

    private void GameplayEvents_ChooseStampingEvent()
    {
        if (m_mode == Mode.STAMPING)
            return;
        m_mode = Mode.STAMPING;
        PlayHandAnim(m_handPosition == HandPositions.PALM ? PALM_TO_STAMP : POINT_TO_STAMP);
        m_pressing = false;
        m_targetHandRadius = m_stampingRadius;
        // Wherever carving left the hand, the stamp starts beside the pot at mid-height.
        if (Clay is { } clay)
            m_handRadialPosition.height = ClampStampHeight(clay.Height / 2f - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE - STAMP_HEIGHT_OFFSET);
        if (IsActiveAndEnabled)
            StartRoutine(After(STAMP_SHOW_DELAY, () => ShowOnlyStamp(m_currentlySelectedStamp)));
        else
            ShowOnlyStamp(m_currentlySelectedStamp);
        m_invisibleHand?.GameObject.SetActive(false);
        Clay?.RecordDepthMapBeforeStamping();
    }

    private void GameplayEvents_ChooseCarvingEvent()
    {
        if (m_mode != Mode.STAMPING)
            return;
        m_targetHandRadius = m_initialHandRadialPosition.radius;
        m_mode = Mode.MOVING_HAND;
        // Stamping hands back to the point shape, whatever shape came before it, to match the
        // STAMP_TO_POINT clip. It is set before PlayHandAnim, which applies the tool geometry for
        // it.
        m_handPosition = HandPositions.POINT;
        ShowOnlyStamp(null);
        PlayHandAnim(STAMP_TO_POINT);
        m_invisibleHand?.GameObject.SetActive(true);
    }

    private void GameplayEvents_ChooseStampTypeEvent(StampTypes stamp)
    {
        m_currentlySelectedStamp = stamp;
        ShowOnlyStamp(stamp);
    }

    private void GameplayEvents_StampPressed() => DoStamp();

    private void GameplayEvents_StampReleased() => m_releaseStamp = true;

    private void GameplayEvents_UndoButtonPressed()
    {
        // A tool left resting in the clay would carve the restored clay again at once; it waits until the hand moves.
        m_liftedByUndo = true;
        ApplyToolGeometry();
        // Without this FixedUpdate could go on sweeping between places from before the undo. It
        // stays idle until PlaceHand has made two placements at different times.
        m_previousPlacement = m_placement = null;
        // A hand this far out stays where it is; a nearer one backs off, for instance from radius
        // 2 to 3.5, and the next PlaceHand shows it.
        if (Transform.Position.X >= UNDO_THRESHOLD)
            return;
        m_pushingIntoClay = false;
        m_handRadialPosition.radius += UNDO_OFFSET;
    }

    private void GameplayEvents_HideHand()
    {
        m_handRoot?.GameObject.SetActive(false);
        m_mode = Mode.NOT_USED;
    }

    private void GameplayEvents_ShowHand(bool carving)
    {
        m_handRoot?.GameObject.SetActive(true);
        if (carving)
            GameplayEvents.SendChooseCarvingEvent();
        else
            GameplayEvents.SendChooseStampingEvent();
    }

    private void GameplayEvents_PolaroidZoomedIn(bool canMove) => m_canMove = canMove;

    /// <summary>Starts a shape change: the hand eases back to the target radius while both hands play the state.</summary>
    public void PlayHandAnim(string animName)
    {
        // Only the starting values are captured here. Update reads the target radius in each
        // frame, so a caller may set it after this call, as the choice of stamping does. The
        // easing begins at once even when the clip has to wait.
        m_targetHandZOffset = TARGET_HAND_Z_OFFSET;
        m_transitioningTimer = TRANSITIONING_DURATION;
        m_startHandRadius = m_handRadialPosition.radius;
        m_startHandZOffset = m_handRoot?.LocalPosition.Z ?? 0f;
        // A palm-thumb swap close to the clay would sweep through it: it waits until the hand has backed away a little.
        if ((animName == THUMB_TO_PALM || animName == PALM_TO_THUMB) && m_startHandRadius < PALM_THUMB_DELAY_RADIUS && IsActiveAndEnabled)
            StartRoutine(After(PALM_THUMB_DELAY, () => StartHandAnim(animName)));
        else
            StartHandAnim(animName);
    }

    private void StartHandAnim(string animName)
    {
        // Both hands play the same clip from its beginning, so the carving tools keep the pose of
        // the hand that is shown.
        m_visibleHand?.Play(animName, 0, 0f);
        m_invisibleHand?.Play(animName, 0, 0f);
        ApplyToolGeometry();
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    protected override void Update()
    {
        // This stops the controls, the wheel's easing and the transition timer together; they
        // resume from where they were.
        if (!m_canMove)
            return;
        switch (m_mode)
        {
            case Mode.NOT_USED:
                break;
            case Mode.STAMPING:
                m_handRadialPosition.yawAngle = m_stampingYawAngle;
                StampingControls();
                break;
            default:
                // The yaw is set to the tuned angle in each frame before the controls run, so
                // their smoothing starts from that angle.
                m_handRadialPosition.yawAngle = m_carvingYawAngle;
                CarvingControls();
                break;
        }
        // Running after the controls lets the eased radius override what a drag did to it. The
        // next PlaceHand brings it to the Transform, while the root's Z moves at once.
        if (m_transitioningTimer > 0f)
        {
            // With 0.25 s left the curve is read at 0, with 0.125 s left at 0.5.
            var k = m_handPosLerp.Evaluate(1f - 4f * m_transitioningTimer);
            m_handRadialPosition.radius = Lerp(m_startHandRadius, m_targetHandRadius, k);
            if (m_handRoot is not null)
            {
                var p = m_handRoot.LocalPosition;
                m_handRoot.LocalPosition = p with { Z = Lerp(m_startHandZOffset, m_targetHandZOffset, k) };
            }
            m_transitioningTimer -= Time.DeltaTime;
        }
    }

    /// <summary>
    /// Holding t within 0 to 1 keeps a curve that overshoots from carrying the result past either
    /// end.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static Vector2 Pointer() =>
        Platform.Input.Input.TouchCount > 0 ? Platform.Input.Input.GetTouch(0).Position : Platform.Input.Input.MousePosition;

    /// <summary>The tip's offset from the hand's origin: the mean of the shape's contact points, or the held stamp's face.</summary>
    private Vector3 TipOffset()
    {
        if (m_mode == Mode.STAMPING && m_stamps[(int)m_currentlySelectedStamp] is { } stamp)
            return stamp.Transform.Position - Transform.Position;
        var sum = Vector3.Zero;
        var count = 0;
        foreach (var node in CurrentColliders().m_handColliderNodes)
        {
            if (node is null)
                continue;
            sum += node.Position;
            count++;
        }
        return count == 0 ? Vector3.Zero : sum / count - Transform.Position;
    }

    /// <summary>
    /// The hand's radial place that puts its tip on the point under the pointer (on the plane the hand works in, or
    /// for a stamp the plane facing the camera through it); null without a camera.
    /// </summary>
    private Vector2? PlaceUnderPointer(Vector2 pointer, bool facingCamera)
    {
        var offset = TipOffset();
        var axis = ClayPosition;
        var yaw = m_handRadialPosition.yawAngle;
        if (RadialSteering.UnderPointer(pointer, axis, yaw, Transform.Position + offset, facingCamera) is not { } tip)
        {
            TipTarget = null;
            return null;
        }
        var a = yaw * DEG_TO_RAD;
        var radial = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        TipTarget = axis + radial * tip.X + new Vector3(0f, tip.Y, 0f);
        return new Vector2(tip.X - Vector3.Dot(offset, radial), tip.Y - offset.Y);
    }

    private void CarvingControls()
    {
        var pointer = Pointer();
        var dt = Time.DeltaTime;
        if (Wheel is { } wheel)
            wheel.SetRotationSpeed(Rotator.SmoothDamp(wheel.GetRotationSpeed(), m_sculptRotationSpeed, ref m_rotationAcceleration, SMOOTH_TIME, dt));
        m_handRadialPosition.yawAngle = RadialSteering.SmoothDampAngle(m_handRadialPosition.yawAngle, m_carveModeYawAngle, ref m_yawAngleVel, SMOOTH_TIME, dt);
        var colliders = CurrentColliders();
        var above = IsAboveTheTopOfTheVase();
        m_pushingIntoReference = GetHandDistanceAboveClayWhileCarving(colliders, true) < 0f && !above;
        if (m_mouseDown)
        {
            if (!m_pressing)
            {
                Clay?.RecordUndoState();
                if (1f - pointer.Y / ScreenMetrics.Height < m_widthOfRotationSpeedBar)
                    m_mode = Mode.CHANGING_ROTATION_SPEED;
            }
            if (m_mode == Mode.MOVING_HAND && PlaceUnderPointer(pointer, false) is { } target)
            {
                var gap = target - new Vector2(m_handRadialPosition.radius, m_handRadialPosition.height);
                if (m_liftedByUndo && gap.Length() > LIFT_MOVE)
                {
                    m_liftedByUndo = false;
                    ApplyToolGeometry();
                }
                MoveWhileCarving(colliders, above, dt, target);
            }
            else
            {
                TipTarget = null;
            }
            m_pressing = true;
        }
        else
        {
            m_pressing = false;
            m_steering.Stop();
            TipTarget = null;
            m_mode = Mode.MOVING_HAND;
        }
        PlaceHand();
    }

    private void MoveWhileCarving(HandColliders colliders, bool above, float dt, Vector2 target)
    {
        var dist = GetHandDistanceAboveClayWhileCarving(colliders, false);
        // The tools carve the working map as they go, so a tip pressing in sits on the surface it has just cut:
        // touching it is pushing into the clay.
        m_pushingIntoClay = dist < TOUCHING_CLAY && !above && m_steering.Velocity.X < 0.1f;
        var (h, v) = m_handPosition switch
        {
            HandPositions.POINT => (m_horizontalResistanceFinger, m_verticalFinger),
            HandPositions.PALM => (m_horizontalResistancePalm, m_verticalPalm),
            _ => (m_horizontalResistanceThumb, m_verticalThumb),
        };
        if (m_pushingIntoReference)
        {
            h *= m_horizontalResistanceMultiplier * m_horizontalResistanceMultiplier;
            v *= m_verticalResistanceMultiplier * m_verticalResistanceMultiplier;
            m_handRadialPosition.radius += 2f * m_pushOutForce * dt;
        }
        var limit = new Vector2(m_sculptMaxSpeed, m_sculptMaxSpeed);
        if (m_pushingIntoClay)
        {
            limit = new Vector2(h * m_maxLevelChangeSpeed, v * m_maxLevelChangeSpeed);
            m_hapticTimer += dt;
            if (m_hapticTimer > HAPTIC_TIME)
            {
                Velmor.TriggerHaptics(HapticsManager.HapticType.MEDIUM);
                m_hapticTimer = 0f;
            }
        }
        limit = new Vector2(RadialSteering.AtLeast(limit.X, RadialSteering.MIN_SPEED), RadialSteering.AtLeast(limit.Y, RadialSteering.MIN_SPEED));
        if (!m_pushingIntoClay)
        {
            limit = RadialSteering.HoldAtBounds(ref m_handRadialPosition, limit, CLAMP_X, CLAMP_Y_BOTTOM, CLAMP_Y_TOP);
        }
        m_steering.MaxSpeed = limit;
        var gap = RadialSteering.Bounded(target, CLAMP_X, CLAMP_Y_BOTTOM, CLAMP_Y_TOP) - new Vector2(m_handRadialPosition.radius, m_handRadialPosition.height);
        var gain = new Vector2(m_sculptSensitivityHorizontal, m_sculptSensitivityVertical) * RadialSteering.GAIN_PER_SENSITIVITY;
        var step = m_steering.Step(gap, gain, m_sculptMaxAccel, dt);
        if (dist <= 0f && above)
            step.X = Math.Max(step.X, 0f);
        else if (!above && dist >= TOUCHING_CLAY && step.X < 0f)
        {
            // Free up to the surface, then no further into the clay this frame than its resistance lets it go:
            // a tool that jumped in at full speed would dig a notch at every re-entry.
            var inside = RadialSteering.AtLeast(h * m_maxLevelChangeSpeed, RadialSteering.MIN_SPEED) * dt;
            step.X = Math.Max(step.X, -(dist - TOUCHING_CLAY + inside));
        }
        m_handRadialPosition.height += step.Y;
        m_handRadialPosition.radius += step.X;
        if (m_handRadialPosition.radius < m_minimumDistanceFromMiddleOfClay)
            m_handRadialPosition.radius = m_minimumDistanceFromMiddleOfClay;
        if (m_handPosition == HandPositions.PALM && dist < TOUCHING_CLAY && !above)
            SmoothUnderPalm(colliders);
    }

    /// <summary>The flat of the hand on the clay works as a rib: it evens out the wall over its height.</summary>
    private void SmoothUnderPalm(HandColliders colliders)
    {
        if (Clay is not { } clay)
            return;
        float low = float.MaxValue, high = float.MinValue;
        foreach (var node in colliders.m_handColliderNodes)
        {
            if (node is null)
                continue;
            low = Math.Min(low, node.Position.Y);
            high = Math.Max(high, node.Position.Y);
        }
        if (low <= high)
            clay.SmoothWall(low - PALM_REACH, high + PALM_REACH, PALM_SMOOTHING);
    }

    private void StampingControls()
    {
        if (m_transitioningTimer > 0f)
        {
            PlaceHand();
            return;
        }
        var dt = Time.DeltaTime;
        if (Wheel is { } wheel)
            wheel.SetRotationSpeed(Rotator.SmoothDamp(wheel.GetRotationSpeed(), 0f, ref m_rotationAcceleration, SMOOTH_TIME, dt));
        UpdateStamp();
        if (m_mouseDown)
        {
            // The stamp rides up and down beside the clay: only the pointer's height counts.
            m_steering.MaxSpeed = new Vector2(0f, RadialSteering.AtLeast(m_maxLevelChangeSpeed, RadialSteering.MIN_SPEED));
            if (PlaceUnderPointer(Pointer(), true) is { } target)
            {
                var gain = new Vector2(0f, m_stampMovementSpeed * RadialSteering.GAIN_PER_SENSITIVITY);
                var step = m_steering.Step(new Vector2(0f, target.Y - m_handRadialPosition.height), gain, m_maxLevelChangeAcceleration, dt);
                m_handRadialPosition.height = ClampStampHeight(m_handRadialPosition.height + step.Y);
            }
            m_handRadialPosition.radius = m_stampingRadius;
            m_handRadialPosition.yawAngle = RadialSteering.SmoothDampAngle(m_handRadialPosition.yawAngle, m_stampModeYawAngle, ref m_yawAngleVel, SMOOTH_TIME, dt);
            m_pressing = true;
        }
        else
        {
            m_pressing = false;
            m_steering.Stop();
            TipTarget = null;
            m_handRadialPosition.radius = m_stampingRadius - m_stampRadiusOffset;
            m_handRadialPosition.yawAngle = RadialSteering.SmoothDampAngle(m_handRadialPosition.yawAngle, m_stampModeYawAngle, ref m_yawAngleVel, SMOOTH_TIME, dt);
        }
        PlaceHand();
    }

    /// <summary>Keeps the held stamp's face on the clay: without a bound a long drag would carry it out of sight.</summary>
    private float ClampStampHeight(float height)
    {
        if (Clay is not { } clay || clay.Height <= 0f)
            return height;
        // The bounds leave half a face at either end. The face's centre sits STAMP_HEIGHT_OFFSET
        // above the hand, and the clay reaches from -DEPTH_BAKE_CAMERA_SIZE up by its height. If
        // that size were 5, the clay 10 high and the face 2, the hand would stay between -5.5 and
        // 2.5, and the face between -5 and 5.
        var half = (m_stamps[(int)m_currentlySelectedStamp]?.GetComponent<HandStamp>()?.FaceSize ?? 0f) / 2f;
        var bottom = -ClayCylinder.DEPTH_BAKE_CAMERA_SIZE - STAMP_HEIGHT_OFFSET + half;
        var top = clay.Height - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE - STAMP_HEIGHT_OFFSET - half;
        // A face taller than the clay would put top below bottom, which Math.Clamp rejects with an
        // exception; the hand is then held at bottom.
        return Math.Clamp(height, bottom, Math.Max(bottom, top));
    }

    /// <summary>Starts a press: a stamp over carved clay travels further, by 1.2 times the carved depth.</summary>
    public void DoStamp()
    {
        // Restarting the timer begins the press; UpdateStamp plays it over the next frames.
        // Without clay the depth multiplier keeps its last value, which is 1 at the start.
        m_stampTimer = 0f;
        m_holdingStamp = true;
        if (Clay is { } clay)
        {
            var r = clay.Radius;
            var p = Transform.Position;
            var azimuth = MathF.Atan2(p.X, p.Z) + (180f - m_stampModeYawAngle) * 2f * DEG_TO_RAD;
            // The depth is the clay's distance from the axis, so the floor of m_stampMinRadius
            // limits how far a press over deep carving can travel.
            var depth = Math.Max(clay.GetStampingClayDepth(azimuth, Transform.LocalPosition.Y + STAMP_HEIGHT_OFFSET), m_stampMinRadius);
            m_stampClayDepthMultiplier = StampDepthMultiplier(m_stampingRadius, r, depth);
        }
        GameplayEvents.SendStampUsed(m_currentlySelectedStamp);
        Velmor.TriggerHaptics(HapticsManager.HapticType.LIGHT);
    }

    /// <summary>
    /// How much further than over uncarved clay a press travels, for clay at radius <paramref name="depth"/>. A
    /// stamping radius on the clay's surface leaves no gap to scale, so the press keeps its plain depth.
    /// </summary>
    public static float StampDepthMultiplier(float stampingRadius, float clayRadius, float depth)
    {
        // For a stamping radius of 3, clay of radius 2 and carving down to 1.5, the gap is 1 and
        // the result (1 + 0.5 * 1.2) / 1 = 1.6. Uncarved clay gives 1.
        var gap = stampingRadius - clayRadius;
        return MathF.Abs(gap) < 1e-5f ? 1f : (gap + (clayRadius - depth) * 1.2f) / gap;
    }

    private void UpdateStamp()
    {
        m_stampTimer += Time.DeltaTime;
        // Until the release comes, a held press has its timer stopped here. This holds the stamp
        // in only when m_stampDuration is at least ANIMATION_TIME_WAIT; with a shorter one the
        // press ends below first.
        if (!m_releaseStamp && m_stampTimer > ANIMATION_TIME_WAIT && m_holdingStamp)
            m_stampTimer = ANIMATION_TIME_WAIT;
        if (m_stampTimer <= m_stampDuration)
        {
            m_stampRadiusOffset = m_stampAnimationCurve.Evaluate(m_stampTimer / m_stampDuration) * m_stampDepth * m_stampClayDepthMultiplier;
        }
        else
        {
            // The end of a press clears its offset and both flags. The timer is parked at the
            // duration, so later frames come back here until DoStamp sets it to zero.
            m_stampRadiusOffset = 0f;
            m_stampTimer = m_stampDuration;
            m_releaseStamp = false;
            m_holdingStamp = false;
        }
    }

    private void PlaceHand()
    {
        // The fingertip never leaves the screen: a drag past the edge stops the hand at it.
        var nodes = CurrentColliders().m_handColliderNodes;
        var tipOffset = nodes.Length > 0 && nodes[0] is { } tip ? tip.Position - Transform.Position : Vector3.Zero;
        m_handRadialPosition = StageLayout.KeepOnScreen(m_handRadialPosition, p => RadialSteering.World(ClayPosition, p) + tipOffset,
            m_initialHandRadialPosition.radius, m_initialHandRadialPosition.height);
        Transform.Position = RadialSteering.World(ClayPosition, m_handRadialPosition);
        Transform.Rotation = RadialSteering.Facing(m_handRadialPosition.yawAngle);
        m_previousPlacement = m_placement ?? (Transform.Position, Transform.Rotation, Time.GameTime);
        m_placement = (Transform.Position, Transform.Rotation, Time.GameTime);
        var tipNow = TipPosition;
        ToolCursor.Placed(tipNow);
        if (m_mouseDown && TipTarget is not null)
            ToolCursor.Steering(tipNow);
    }

    /// <summary>
    /// The carving steps of a frame run before the hand moves in it: they sweep the tools from the previous frame's
    /// place to the last one, so a hand moving between frames carves a smooth trail rather than one arc per frame.
    /// </summary>
    protected override void FixedUpdate()
    {
        // Equal times would make the division below fail, and a lone placement gives nothing to
        // sweep.
        if (m_placement is not { } now || m_previousPlacement is not { } before || now.Time <= before.Time)
            return;
        // Playback runs one frame behind: with placements at 1.00 and 1.02, a step at 1.03 puts
        // the hand halfway. The clamp leaves it at the newest place when no further placement
        // comes.
        var k = Math.Clamp((Time.GameTime - now.Time) / (now.Time - before.Time), 0f, 1f);
        Transform.Position = Vector3.Lerp(before.Position, now.Position, k);
        Transform.Rotation = Quaternion.Slerp(before.Rotation, now.Rotation, k);
    }

    private HandColliders CurrentColliders()
    {
        // A shape without an entry gets an empty set, which counts as infinitely far from the clay
        // instead of failing.
        var i = (int)m_handPosition;
        return i < m_handColliders.Length ? m_handColliders[i] ?? new HandColliders() : new HandColliders();
    }

    /// <summary>How far a contact point is outside the clay (negative inside), against the carved map or the design's.</summary>
    public float GetNodeDistanceAboveClayWhileCarving(Transform colliderNode, bool useReferenceDepthMap)
    {
        if (Clay is not { } clay)
            return float.MaxValue;
        // The distance is measured from the world's Y axis, so it holds for clay that stands on
        // that axis. The azimuth runs from +Z towards +X and is then shifted by twice the
        // difference between 180 and m_carveModeYawAngle: none at 180, half a turn at 90.
        var p = colliderNode.Position;
        var azimuth = MathF.Atan2(p.X, p.Z) + (180f - m_carveModeYawAngle) * 2f * DEG_TO_RAD;
        var clayRadius = useReferenceDepthMap ? clay.GetReferenceClayDepth(azimuth, p.Y) : clay.GetActiveClayDepth(azimuth, p.Y);
        return new Vector2(p.X, p.Z).Length() - clayRadius;
    }

    /// <summary>The smallest distance of the shape's contact points; the largest float for a shape without any.</summary>
    public float GetHandDistanceAboveClayWhileCarving(HandColliders handColliders, bool useReferenceDepthMap)
    {
        var best = float.MaxValue;
        foreach (var node in handColliders.m_handColliderNodes)
        {
            if (node is null)
                continue;
            var d = GetNodeDistanceAboveClayWhileCarving(node, useReferenceDepthMap);
            if (d < best)
                best = d;
        }
        return best;
    }

    public bool IsAboveTheTopOfTheVase()
    {
        var clayHeight = Clay?.Height ?? 0f;
        // The clay's top lies at its height less DEPTH_BAKE_CAMERA_SIZE. The hand counts as above
        // once it is higher than that by more than its shape's limit, since each shape reaches
        // down by its own amount.
        return m_handYLimits[(int)m_handPosition] < Transform.Position.Y - (clayHeight - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE);
    }
}
