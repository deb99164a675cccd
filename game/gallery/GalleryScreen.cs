using System.Globalization;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMUserInterface;

/// <summary>
/// Every finished pot as a scrolling grid of photos with their stars (wheel or drag to scroll); choosing one shows
/// it large with its details, an Export button that copies its photo to the user's pictures folder and an Export 3D
/// button that writes the pot there as a .glb model and a printable .stl (built off the main thread). Only the
/// rows in view have cells; thumbnails are decoded off the main thread and a photo that will not decode is left out.
/// </summary>
public partial class GalleryScreen : Screen
{
    public const string TEMPLATE_PATH = GameScreenManager.SCREEN_FOLDER + "GalleryScreen";
    public const string BUTTON_NAME = "GalleryButton";
    public const string EXPORT_BUTTON = "ExportButton";
    public const string EXPORT_3D_BUTTON = "Export3DButton";
    public const string CELL_PREFIX = "Pot";
    public const int COLUMNS = 3;
    public const float CELL_WIDTH = 300f;
    public const float CELL_HEIGHT = 370f;
    public const float WHEEL_STEP = 120f;
    public const float DRAG_THRESHOLD = 24f;
    public const int THUMBNAIL_SIZE = 256;
    public const int MAX_THUMBNAILS = 60;
    public const string FREE_PIECE = "Gallery.FreePiece";
    public const string FREE_DETAILS = "Gallery.FreeDetails";
    public const string DATE_FORMAT = "Generic.DateFormat";

    private PotGallery m_gallery = PotGallery.Current;
    private GalleryThumbnails? m_thumbnails;
    private readonly GalleryExports m_exports = new();
    private readonly List<string> m_failed = [];
    private List<GalleryEntry> m_entries = [];
    private GalleryGrid? m_grid;
    private GalleryEntry? m_shown;

    internal RectTransform? m_viewport;
    internal GameObject? m_empty;
    internal GameObject? m_detail;
    internal Image? m_detailPhoto;
    internal Text? m_detailText;
    internal Image[] m_detailStars = [];
    internal Text? m_status;
    internal Button? m_export3DButton;
    internal GameObject? m_closeButton;

    /// <summary>The pots listed, newest first.</summary>
    public IReadOnlyList<GalleryEntry> Entries => m_entries;

    public float Scroll => m_grid?.Scroll ?? 0f;

    public GalleryEntry? Shown => m_shown;

    public string StatusText => m_status?.Value ?? "";

    /// <summary>Whether every thumbnail asked for so far has loaded (or been left out).</summary>
    public bool ThumbnailsSettled => m_thumbnails?.Settled ?? true;

    /// <summary>Whether a 3D export is still being written.</summary>
    public bool Exporting3D => m_exports.Exporting3D;

    public static void RegisterTemplate()
    {
        if (!TemplateStore.Contains(TEMPLATE_PATH))
            TemplateStore.Register(TEMPLATE_PATH, Build);
    }

    public static void Open() => ScreenManager.Instance?.PushScreen(TEMPLATE_PATH, false);

    /// <summary>The round gallery button for the start screen, filling a slot element.</summary>
    public static Button CreateButton(Transform slot)
    {
        RegisterTemplate();
        var button = UIKit.IconButton(slot, BUTTON_NAME, UIIcons.Gallery, Open, UIKit.Palette.Terracotta);
        button.GetComponent<RectTransform>()!.Stretch();
        return button;
    }

    protected override void Awake() => EventSystem.BackPressed += EventSystem_BackPressed;

    protected override void OnDestroy()
    {
        EventSystem.BackPressed -= EventSystem_BackPressed;
        m_thumbnails?.Clear();
    }

    protected override void OnEnable()
    {
        // The thumbnails belong to one gallery folder: another folder starts a cache of its own.
        var gallery = PotGallery.Current;
        if (m_thumbnails is null || gallery.Folder != m_gallery.Folder)
            m_thumbnails = new GalleryThumbnails(gallery);
        m_gallery = gallery;
        m_entries = m_gallery.Load();
        m_empty?.SetActive(m_entries.Count == 0);
        CloseDetail();
        if (m_viewport is not null)
            m_grid ??= new GalleryGrid(m_viewport, entry => Choose(m_entries.IndexOf(entry)));
        m_grid?.Show(m_entries, m_thumbnails);
    }

    public override void OnBackPressed()
    {
        if (m_shown is not null)
            CloseDetail();
        else
            base.OnBackPressed();
    }

    // The back key reaches every listener; only the gallery on top, under no pop-up, takes it.
    private void EventSystem_BackPressed()
    {
        if (IsActiveAndEnabled && ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() == this && !VMCore.UI.PopUpBase.IsTherePopupActive())
            OnBackPressed();
    }

    protected override void Update()
    {
        if (m_exports.Finish3D() is { } finished && m_status is not null)
            m_status.Value = finished;
        if (m_shown is null)
            m_grid?.HandleInput();
        FinishLoads();
    }

    protected override void LateUpdate() => m_grid?.EndFrame();

    public void ScrollBy(float delta) => m_grid?.ScrollBy(delta);

    private void FinishLoads()
    {
        if (m_thumbnails is null)
            return;
        m_failed.Clear();
        if (!m_thumbnails.Collect(m_failed))
            return;
        if (m_failed.Count > 0)
        {
            // A photo that does not decode is skipped: the grid closes up over it.
            m_entries.RemoveAll(e => m_failed.Contains(e.Id));
            m_empty?.SetActive(m_entries.Count == 0);
        }
        m_grid?.Refresh();
    }

    public void Choose(int index)
    {
        if (m_grid?.DragMoved == true || index < 0 || index >= m_entries.Count)
            return;
        var entry = m_entries[index];
        var bytes = m_gallery.ReadPhoto(entry);
        var photo = bytes is null ? null : Png.DecodeToTexture(bytes, PotGallery.MAX_PHOTO_SIDE);
        if (photo is null)
            return;
        m_shown = entry;
        if (m_detailPhoto is not null)
            m_detailPhoto.Texture = photo;
        if (m_detailText is not null)
            m_detailText.Value = DetailsText(entry);
        GalleryGrid.ShowStars(m_detailStars, entry);
        if (m_status is not null)
            m_status.Value = "";
        // Pots kept before models were kept have nothing to rebuild a mesh from.
        m_export3DButton?.GameObject.SetActive(m_gallery.HasModel(entry));
        m_detail?.SetActive(true);
        // The detail view has its own close button; the screen's would show as a second one under the dim.
        m_closeButton?.SetActive(false);
    }

    public void CloseDetail()
    {
        m_shown = null;
        if (m_detailPhoto is not null)
            m_detailPhoto.Texture = null;
        m_detail?.SetActive(false);
        m_closeButton?.SetActive(true);
    }

    /// <summary>Copies the shown pot's photo into the pictures folder and says where it went (or that it could not).</summary>
    public void Export()
    {
        if (m_shown is not { } entry || m_status is null)
            return;
        m_status.Value = GalleryExports.ExportPhoto(m_gallery, entry);
    }

    /// <summary>Writes the shown pot as .glb and .stl into the pictures folder on a worker; the status says where when done.</summary>
    public void Export3D()
    {
        if (m_shown is not { } entry || m_status is null)
            return;
        if (m_exports.Start3D(m_gallery, entry) is { } status)
            m_status.Value = status;
    }

    /// <summary>The line under the shown pot: level, customer and day; a free piece says so instead of a level and customer.</summary>
    internal static string DetailsText(GalleryEntry entry)
    {
        var day = LocalDay(entry.LocalDate);
        return entry.Free
            ? Velmor.GetLocalisedText(FREE_DETAILS, day)
            : Velmor.GetLocalisedText("Gallery.Details", entry.Level, CustomerName(entry.Customer), day);
    }

    /// <summary>A day as the player's language writes it ("2. Jan. 2027" in German); ISO form when the table's pattern does not format.</summary>
    internal static string LocalDay(DateTime day)
    {
        var pattern = Velmor.GetLocalisedText(DATE_FORMAT);
        // Without the table's pattern the key itself comes back, which is no date pattern.
        if (pattern == DATE_FORMAT || pattern == VMLocalisation.Localisation.LocalisationManager.FALLBACK_TEXT)
            return day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        try
        {
            return day.ToString(pattern, Velmor.GetCulture());
        }
        catch (FormatException)
        {
            return day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The customer as a player reads it: the localised name ("Customer_Florist" reads "Customer.Florist"), else the record's name made readable.</summary>
    internal static string CustomerName(string name)
    {
        var plain = name.StartsWith("Customer_", StringComparison.Ordinal) ? name["Customer_".Length..] : name;
        var key = "Customer." + plain;
        var localised = Velmor.GetLocalisedText(key);
        if (localised != key && localised != VMLocalisation.Localisation.LocalisationManager.FALLBACK_TEXT && localised.Length > 0)
            return localised;
        return plain.Replace('_', ' ');
    }
}
