using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using VMAnalytics.Records;
using VMCore;
using VMGameplay;

/// <summary>Stages the finished pot at the end of a level: the hand takes its stamping pose, the pot moves to the display spot and the last stage goes.</summary>
public class LevelEndFlow : Behaviour
{
    internal GameObject? m_polaroid;
    internal Transform? m_potEndTransform;

    protected override void Awake()
    {
        m_polaroid?.SetActive(false);
        GameplayEvents.InMidFade += GameplayEvents_InMidFade;
    }

    protected override void OnDestroy() => GameplayEvents.InMidFade -= GameplayEvents_InMidFade;

    private void GameplayEvents_InMidFade()
    {
        GameplayEvents.SendChooseStampingEvent();
        var customers = CustomerManager.Exist ? CustomerManager.Instance : null;
        if (m_potEndTransform is not null && customers is not null)
        {
            if (customers.activeClayCylinder is { } clay)
                clay.Transform.Position = m_potEndTransform.Position;
            if (customers.generatedMesh is { } pot)
            {
                // The vase mesh starts at the clay's foot, 4 below the clay's origin: the same offset keeps it on the wheel.
                pot.Transform.Position = m_potEndTransform.Position - new Vector3(0f, ClayCylinder.DEPTH_BAKE_CAMERA_SIZE, 0f);
                pot.Transform.LocalScale = m_potEndTransform.LocalScale;
            }
        }
        // The customer steps forward beside the wheel to look at the pot, close enough to the camera to be seen reacting.
        if (customers?.activeCustomer is { } person)
            person.Transform.Position = (m_potEndTransform?.Position ?? Vector3.Zero) + CUSTOMER_END_OFFSET;
        if (LevelManager.Exist)
            LevelManager.Instance!.UnloadLastStage(null);
    }

    /// <summary>Where the customer stands at the end, from the display spot: left of the wheel and a little in front of it.</summary>
    public static readonly Vector3 CUSTOMER_END_OFFSET = new(-4.4f, -4.6f, -0.8f);
}

/// <summary>
/// Aims the end camera at the finished pot and the customer by their real bounds, so that both stand whole in the
/// band of screen left free between the title ribbon and the results card, whatever the pot's height.
/// </summary>
public static class EndFraming
{
    /// <summary>The end view's direction: from the front, a little above.</summary>
    public static readonly Vector3 VIEW_DIRECTION = Vector3.Normalize(new Vector3(0f, -9.8f, 28f));

    /// <summary>Room above the customer for the jump and the raised arms, in world units.</summary>
    public const float CUSTOMER_HEADROOM = 1.4f;

    /// <summary>Share of the free band kept empty at each edge.</summary>
    public const float MARGIN = 0.06f;

    /// <summary>The world box of every mesh under <paramref name="root"/> (active ones), or null when it has none.</summary>
    public static (Vector3 Min, Vector3 Max)? WorldBounds(GameObject? root)
    {
        if (root is null)
            return null;
        (Vector3 Min, Vector3 Max)? box = null;
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh is not { } mesh || !renderer.Visible)
                continue;
            mesh.RecalculateBounds();
            var m = renderer.Transform.LocalToWorld;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                    (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                var p = Vector3.Transform(corner, m);
                box = box is { } b ? (Vector3.Min(b.Min, p), Vector3.Max(b.Max, p)) : (p, p);
            }
        }
        return box;
    }

    /// <summary>
    /// The camera place that shows <paramref name="bounds"/> centred in the band of the screen from
    /// <paramref name="bandBottom"/> to <paramref name="bandTop"/> (shares of the screen's height from its foot), as
    /// large as the band and the screen's width allow, looking along <paramref name="direction"/>.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) Frame((Vector3 Min, Vector3 Max) bounds, float bandBottom, float bandTop,
        float fieldOfView, float aspect, Vector3 direction)
    {
        var rotation = SceneRoot.LookRotation(direction);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        var band = (bandTop - bandBottom) * (1f - 2f * MARGIN);
        var bandCentre = (bandTop + bandBottom) - 1f;
        var target = (bounds.Min + bounds.Max) / 2f;
        var distance = Vector3.Distance(bounds.Min, bounds.Max) * f;
        for (var iteration = 0; iteration < 60; iteration++)
        {
            var eye = target - forward * distance;
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
                var v = corner - eye;
                var depth = Math.Max(1e-3f, Vector3.Dot(v, forward));
                var x = f / aspect * Vector3.Dot(v, right) / depth;
                var y = f * Vector3.Dot(v, up) / depth;
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            }
            // Shares of the whole screen (2 in these units) the box takes against what the band and the width allow.
            var fill = Math.Max((maxY - minY) / (2f * band), (maxX - minX) / (2f * (1f - 2f * MARGIN)));
            var halfHeight = distance / f;
            target += up * ((minY + maxY) / 2f - bandCentre) * halfHeight * 0.8f + right * (minX + maxX) / 2f * halfHeight * aspect * 0.8f;
            distance *= 1f + (fill - 1f) * 0.6f;
        }
        return (target - forward * distance, rotation);
    }

    /// <summary>Places the end view on the pot of the moment and its customer, inside the given band of the screen.</summary>
    public static void AimEndCamera(float bandBottom, float bandTop)
    {
        if (!CameraManager.Exist || !CustomerManager.Exist)
            return;
        var cameras = CameraManager.Instance!.VirtualCameras;
        var index = (int)CameraManager.CameraType.END;
        if (index >= cameras.Length || cameras[index] is not { } camera)
            return;
        var customers = CustomerManager.Instance!;
        var pot = customers.generatedMesh is { ActiveSelf: true } vase ? WorldBounds(vase) : WorldBounds(customers.activeClayCylinder?.LiveClayObject);
        var person = WorldBounds(customers.activeCustomer?.GameObject);
        if (person is { } p)
            person = (p.Min, p.Max + new Vector3(0f, CUSTOMER_HEADROOM, 0f));
        (Vector3 Min, Vector3 Max)? all = (pot, person) switch
        {
            ({ } a, { } b) => (Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)),
            ({ } a, null) => a,
            (null, { } b) => b,
            _ => null,
        };
        if (all is not { } box || bandTop - bandBottom < 0.05f)
            return;
        var aspect = ScreenMetrics.Width / (float)Math.Max(1, ScreenMetrics.Height);
        var (position, rotation) = Frame(box, bandBottom, bandTop, camera.FieldOfView, aspect, VIEW_DIRECTION);
        camera.Transform.Position = position;
        camera.Transform.Rotation = rotation;
    }
}

/// <summary>The "level_end" analytics record: opened when play starts, sent with the time played and the stars when the level is complete.</summary>
public class LevelEndAnalytics : Behaviour
{
    public const string EVENT_NAME = "level_end";

    private float m_startTime;

    // −1 while no record is open, so a level end without a start cannot close someone else's keyed record.
    private int m_key = -1;

    /// <summary>Seconds since the program started; the real clock unless a test sets another.</summary>
    public Func<float> Clock { get; set; } = () => Time.RealtimeSinceStartup;

    protected override void Awake()
    {
        GameplayEvents.GameStarted += GameplayEvents_GameStarted;
        GameplayEvents.LevelComplete += GameplayEvents_LevelComplete;
    }

    protected override void OnDestroy()
    {
        GameplayEvents.GameStarted -= GameplayEvents_GameStarted;
        GameplayEvents.LevelComplete -= GameplayEvents_LevelComplete;
    }

    private void GameplayEvents_GameStarted()
    {
        m_startTime = Clock();
        var record = new GenericEvent(EVENT_NAME);
        record.SetIntParam(0, GameProgressManager.CurrentLevel);
        record.SetStringParam(0, (CustomerManager.Exist ? CustomerManager.Instance!.activeCustomerData?.name : null) ?? "");
        m_key = Umbrella.Analytics?.AddEventWithKey(record) ?? -1;
    }

    private void GameplayEvents_LevelComplete()
    {
        if (m_key < 0)
            return;
        int key = m_key;
        m_key = -1;
        // Gone when a pause flushed the open records mid-level; that partial record has been sent already.
        if (Umbrella.Analytics?.GetOrJoinEventWithKey<GenericEvent>(key) is not { } record)
            return;
        record.SetEventName(EVENT_NAME);
        record.SetIntParam(1, (int)(Clock() - m_startTime));
        record.SetIntParam(2, GameManager.Exist ? GameManager.Instance!.starsReceived : 0);
        Umbrella.Analytics.CloseEventWithKey<GenericEvent>(key);
    }
}
