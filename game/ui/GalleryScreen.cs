using System.Globalization;
using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;
using VMUserInterface;

/// <summary>
/// Every finished pot as a scrolling grid of photos with their stars (wheel or drag to scroll); choosing one shows
/// it large with its details, an Export button that copies its photo to the user's pictures folder and an Export 3D
/// button that writes the pot there as a .glb model and a printable .stl (built off the main thread). Only the
/// rows in view have cells; thumbnails are decoded off the main thread and a photo that will not decode is left out.
/// </summary>
public class GalleryScreen : Screen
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
    private List<GalleryEntry> m_entries = [];
    private readonly List<Cell> m_cells = [];
    /// <summary>
    /// Loaded thumbnails by entry id. m_thumbnailOrder lists the ids with the least recently used
    /// first, so adding or evicting one has to change both.
    /// </summary>
    private readonly Dictionary<string, Texture2D> m_thumbnails = [];
    private readonly LinkedList<string> m_thumbnailOrder = [];
    /// <summary>
    /// One task per id still loading; the key keeps Layout from starting a second.
    /// </summary>
    private readonly Dictionary<string, Task<Texture2D?>> m_loading = [];
    private float m_scroll;
    private bool m_dragging;
    /// <summary>
    /// Stays set after the release until the next press in the viewport, so Choose can refuse the
    /// click that ends a drag.
    /// </summary>
    private bool m_dragMoved;
    private float m_dragStartY;
    private float m_dragStartScroll;
    private GalleryEntry? m_shown;

    internal RectTransform? m_viewport;
    internal GameObject? m_empty;
    internal GameObject? m_detail;
    internal Image? m_detailPhoto;
    internal Text? m_detailText;
    internal Image[] m_detailStars = [];
    internal Text? m_status;
    internal Button? m_export3DButton;
    /// <summary>
    /// Null when no export runs, so it also serves as the busy flag.
    /// </summary>
    private Task<(string glb, string stl)>? m_export3D;
    internal GameObject? m_closeButton;

    private sealed class Cell
    {
        public required GameObject Root;
        public required RectTransform Rect;
        public required Image Photo;
        public required Image[] Stars;
        public required GameObject FreeLabel;
        public GalleryEntry? Entry;
    }

    /// <summary>The pots listed, newest first.</summary>
    public IReadOnlyList<GalleryEntry> Entries => m_entries;

    public float Scroll => m_scroll;

    public GalleryEntry? Shown => m_shown;

    public string StatusText => m_status?.Value ?? "";

    public static void RegisterTemplate()
    {
        // The check lets this be called again for each button made.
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
        // The event is static, so a destroyed screen would still be called if it stayed
        // subscribed.
        EventSystem.BackPressed -= EventSystem_BackPressed;
        m_thumbnails.Clear();
    }

    protected override void OnEnable()
    {
        m_gallery = PotGallery.Current;
        // Loaded on each enable, so pots finished since the last visit appear.
        m_entries = m_gallery.Load();
        m_empty?.SetActive(m_entries.Count == 0);
        CloseDetail();
        Layout();
    }

    public override void OnBackPressed()
    {
        // The first back closes the detail view and the next leaves the gallery.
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
        // Runs ahead of the early return, since an export starts from the detail view, where that
        // return is taken.
        FinishExport3D();
        if (m_viewport is null || m_shown is not null)
        {
            FinishLoads();
            return;
        }
        var view = UILayout.ScreenRectOf(m_viewport.GameObject);
        var pointer = Input.MousePosition;
        var scale = ScaleFactor();
        // Wheel input and the offset run opposite ways: a scroll of 1 moves the grid 120 towards
        // the first row.
        if (view is { } v && v.Contains(pointer) && Input.ScrollDelta != 0f)
            ScrollBy(-Input.ScrollDelta * WHEEL_STEP);
        if (Input.GetMouseButtonDown(0) && view is { } r && r.Contains(pointer))
        {
            m_dragging = true;
            m_dragMoved = false;
            // Pointer and offset are kept from the press, so each frame's offset is worked out
            // from the start and small errors do not add up.
            m_dragStartY = pointer.Y;
            m_dragStartScroll = m_scroll;
        }
        if (m_dragging && Input.GetMouseButton(0))
        {
            // Pointer y grows upward: dragging up moves the grid up, to later rows.
            var moved = (pointer.Y - m_dragStartY) / scale;
            // With a scale factor of 2, 60 pixels are 30 units and pass the threshold of 24. Once
            // passed, the drag goes on even if the pointer comes back.
            if (MathF.Abs(moved) > DRAG_THRESHOLD)
                m_dragMoved = true;
            if (m_dragMoved)
                SetScroll(m_dragStartScroll + moved);
        }
        else if (!Input.GetMouseButtonUp(0))
        {
            // Not reached on the release frame; LateUpdate ends the drag then.
            m_dragging = false;
        }
        FinishLoads();
    }

    protected override void LateUpdate()
    {
        // The press that ended a drag is not a choice of pot.
        if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))
            m_dragging = false;
    }

    /// <summary>
    /// Pixels per canvas unit, or 1 without a canvas; the floor of 0.01 keeps the division in
    /// Update finite.
    /// </summary>
    private static float ScaleFactor() => ScreenManager.Exist && ScreenManager.Instance!.GetCanvas() is { } c ? Math.Max(0.01f, c.ScaleFactor) : 1f;

    public void ScrollBy(float delta) => SetScroll(m_scroll + delta);

    /// <summary>
    /// The one way to move the grid: clamps the offset to the rows there are, then lays the cells
    /// out again.
    /// </summary>
    private void SetScroll(float value)
    {
        m_scroll = Math.Clamp(value, 0f, MaxScroll());
        Layout();
    }

    private float ViewHeight() => m_viewport is null || ScreenManager.Instance?.GetCanvas() is not { } canvas ? 0f : m_viewport.LocalRect(canvas.Rect).Height;

    private float MaxScroll()
    {
        // Rounds up to whole rows: 7 pots give 3 rows, 1110 high, so a view of 800 scrolls up to
        // 310. Rows that do not fill the view give 0.
        var rows = (m_entries.Count + COLUMNS - 1) / COLUMNS;
        return Math.Max(0f, rows * CELL_HEIGHT - ViewHeight());
    }

    /// <summary>Places the pooled cells on the rows in view and gives each its pot.</summary>
    private void Layout()
    {
        if (m_viewport is null)
            return;
        var viewHeight = Math.Max(ViewHeight(), CELL_HEIGHT);
        var rowsInView = (int)MathF.Ceiling(viewHeight / CELL_HEIGHT) + 1;
        while (m_cells.Count < rowsInView * COLUMNS)
            m_cells.Add(CreateCell(m_viewport.Transform, m_cells.Count));
        var firstRow = (int)MathF.Floor(m_scroll / CELL_HEIGHT);
        for (var i = 0; i < m_cells.Count; i++)
        {
            var cell = m_cells[i];
            var row = firstRow + i / COLUMNS;
            var index = row * COLUMNS + i % COLUMNS;
            var entry = index < m_entries.Count ? m_entries[index] : null;
            cell.Entry = entry;
            cell.Root.SetActive(entry is not null);
            if (entry is null)
                continue;
            cell.Root.Name = CELL_PREFIX + index.ToString(CultureInfo.InvariantCulture);
            var x = (i % COLUMNS - (COLUMNS - 1) / 2f) * CELL_WIDTH;
            cell.Rect.AnchoredPosition = new Vector2(x, -(row * CELL_HEIGHT - m_scroll) - CELL_HEIGHT / 2f);
            cell.Photo.Texture = Thumbnail(entry);
            cell.Photo.Color = cell.Photo.Texture is null ? UIKit.Palette.PaperDark : Color.White;
            ShowStars(cell.Stars, entry);
            cell.FreeLabel.SetActive(entry.Free);
        }
    }

    private Texture2D? Thumbnail(GalleryEntry entry)
    {
        // A hit moves the id to the recent end of the order, which keeps thumbnails in view from
        // being evicted.
        if (m_thumbnails.TryGetValue(entry.Id, out var texture))
        {
            m_thumbnailOrder.Remove(entry.Id);
            m_thumbnailOrder.AddLast(entry.Id);
            return texture;
        }
        if (!m_loading.ContainsKey(entry.Id))
        {
            // Copied so that the task keeps this gallery even if OnEnable puts another in the
            // field.
            var gallery = m_gallery;
            m_loading[entry.Id] = Task.Run(() => LoadThumbnail(gallery, entry));
        }
        return null;
    }

    private static Texture2D? LoadThumbnail(PotGallery gallery, GalleryEntry entry)
    {
        // Runs on a worker, so the method is static and works from its arguments. Null, for a
        // photo that is missing or does not decode, makes FinishLoads drop the entry.
        var bytes = gallery.ReadPhoto(entry);
        var photo = bytes is null ? null : Png.DecodeToTexture(bytes, PotGallery.MAX_PHOTO_SIDE);
        if (photo is null)
        {
            Platform.Core.Log.Warning($"gallery photo {entry.Id} does not decode; left out");
            return null;
        }
        return Downsample(photo, THUMBNAIL_SIZE);
    }

    /// <summary>A box-filtered copy at most <paramref name="size"/> wide, so a small cell does not shimmer.</summary>
    internal static Texture2D Downsample(Texture2D source, int size)
    {
        // By the shorter side, so a long thin photo still leaves at least one row and column per output pixel.
        var factor = Math.Max(1, Math.Min(source.Width, source.Height) / size);
        // The factor is a whole number: 1000 by 800 at size 256 gives 800 / 256 = 3, so 333 by
        // 266, and the leftover source column and two rows are not sampled. A source smaller than
        // size has factor 1 and keeps its dimensions.
        int w = Math.Max(1, source.Width / factor), h = Math.Max(1, source.Height / factor);
        var result = new Texture2D(w, h) { Name = source.Name, WrapU = WrapMode.CLAMP, WrapV = WrapMode.CLAMP };
        var inv = 1f / (factor * factor);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var sum = new Vector4();
                for (var dy = 0; dy < factor; dy++)
                    for (var dx = 0; dx < factor; dx++)
                    {
                        var c = source.Pixels[(y * factor + dy) * source.Width + x * factor + dx];
                        sum += new Vector4(c.R, c.G, c.B, c.A);
                    }
                sum *= inv;
                result.Pixels[y * w + x] = new Color(sum.X, sum.Y, sum.Z, sum.W);
            }
        result.Apply();
        return result;
    }

    private void FinishLoads()
    {
        if (m_loading.Count == 0)
            return;
        var changed = false;
        // Loops over a copy, because finished tasks are removed from the dictionary on the way.
        foreach (var (id, task) in m_loading.ToArray())
        {
            if (!task.IsCompleted)
                continue;
            // Removed whatever the outcome, so ThumbnailsSettled can become true and an evicted id
            // can be loaded again later.
            m_loading.Remove(id);
            changed = true;
            if (task.IsCompletedSuccessfully && task.Result is { } texture)
            {
                m_thumbnails[id] = texture;
                m_thumbnailOrder.AddLast(id);
                // Evicts from the front, the thumbnail unused for longest; scrolling back to it
                // starts a new load.
                while (m_thumbnailOrder.Count > MAX_THUMBNAILS)
                {
                    m_thumbnails.Remove(m_thumbnailOrder.First!.Value);
                    m_thumbnailOrder.RemoveFirst();
                }
            }
            else
            {
                // A photo that does not decode is skipped: the grid closes up over it.
                m_entries.RemoveAll(e => e.Id == id);
                m_empty?.SetActive(m_entries.Count == 0);
            }
        }
        // Removed entries may have shortened the grid, so the offset is clamped again; the layout
        // this causes also puts new textures into their cells.
        if (changed)
            SetScroll(m_scroll);
    }

    /// <summary>Whether every thumbnail asked for so far has loaded (or been left out).</summary>
    public bool ThumbnailsSettled => m_loading.Count == 0;

    public void Choose(int index)
    {
        if (m_dragMoved || index < 0 || index >= m_entries.Count)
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
        ShowStars(m_detailStars, entry);
        if (m_status is not null)
            m_status.Value = "";
        // Pots kept before models were kept have nothing to rebuild a mesh from.
        m_export3DButton?.GameObject.SetActive(m_gallery.HasModel(entry));
        m_detail?.SetActive(true);
        // The detail view has its own close button; the screen's would show as a second one under the dim.
        m_closeButton?.SetActive(false);
    }

    /// <summary>
    /// Also called by OnEnable, so the screen opens on the grid; it works equally when nothing is
    /// shown. The large photo is let go here.
    /// </summary>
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
        if (m_shown is null || m_status is null)
            return;
        // File and path errors become a status line, a log entry and a sound; other exceptions
        // pass on to the caller.
        try
        {
            var path = m_gallery.Export(m_shown, UserFolders.Pictures());
            m_status.Value = Velmor.GetLocalisedText("Gallery.ExportedTo", path);
            VMCore.UI.UISounds.PlayPositive();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Platform.Core.Log.Warning($"gallery export failed: {e.Message}");
            m_status.Value = Velmor.GetLocalisedText("Gallery.ExportFailed");
            VMCore.UI.UISounds.PlayNegative();
        }
    }

    /// <summary>Whether a 3D export is still being written.</summary>
    public bool Exporting3D => m_export3D is not null;

    /// <summary>Writes the shown pot as .glb and .stl into the pictures folder on a worker; the status says where when done.</summary>
    public void Export3D()
    {
        if (m_shown is not { } entry || m_status is null || m_export3D is not null)
            return;
        // The task works from local values, so closing the detail view or choosing another pot
        // does not change what is exported.
        var gallery = m_gallery;
        var folder = UserFolders.Pictures();
        m_status.Value = Velmor.GetLocalisedText("Gallery.Exporting3D");
        m_export3D = Task.Run(() => gallery.Export3D(entry, folder));
    }

    private void FinishExport3D()
    {
        if (m_export3D is not { IsCompleted: true } task)
            return;
        // Cleared before the outcome is handled, so a new export can start after success and
        // failure alike.
        m_export3D = null;
        if (task.IsCompletedSuccessfully)
        {
            if (m_status is not null)
                m_status.Value = Velmor.GetLocalisedText("Gallery.Exported3DTo", Path.GetDirectoryName(task.Result.glb) ?? "", Path.GetFileName(task.Result.glb), Path.GetFileName(task.Result.stl));
            VMCore.UI.UISounds.PlayPositive();
            return;
        }
        // Takes the cause out of the task's AggregateException.
        var error = task.Exception?.GetBaseException();
        Platform.Core.Log.Warning($"3D export failed: {error?.Message}");
        if (m_status is not null)
            m_status.Value = Velmor.GetLocalisedText("Gallery.Export3DFailed");
        VMCore.UI.UISounds.PlayNegative();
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

    // A free piece was scored by nobody: it shows no stars.
    private static void ShowStars(Image[] stars, GalleryEntry entry)
    {
        for (var s = 0; s < stars.Length; s++)
        {
            stars[s].GameObject.SetActive(!entry.Free);
            stars[s].Color = s < entry.Stars ? UIKit.Palette.Gold : UIKit.Palette.StarEmpty;
        }
    }

    /// <summary>The customer as a player reads it: the localised name ("Customer_Florist" reads "Customer.Florist"), else the record's name made readable.</summary>
    internal static string CustomerName(string name)
    {
        var plain = name.StartsWith("Customer_", StringComparison.Ordinal) ? name["Customer_".Length..] : name;
        var key = "Customer." + plain;
        var localised = Velmor.GetLocalisedText(key);
        // A result equal to the key, equal to the fallback text or empty counts as no translation.
        // Then "Customer_Old_Baker" reads "Old Baker".
        if (localised != key && localised != VMLocalisation.Localisation.LocalisationManager.FALLBACK_TEXT && localised.Length > 0)
            return localised;
        return plain.Replace('_', ' ');
    }

    private Cell CreateCell(Transform parent, int n)
    {
        var frame = UIKit.Panel(parent, CELL_PREFIX + n.ToString(CultureInfo.InvariantCulture), Color.White, 22f);
        var rt = frame.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(CELL_WIDTH - 24f, CELL_HEIGHT - 24f);
        var button = frame.GameObject.AddComponent<Button>();
        button.NormalColor = Color.White;
        button.TargetGraphic = frame;
        var photo = UIKit.Element(frame.Transform, "Photo").GameObject.AddComponent<Image>();
        photo.RaycastTarget = false;
        photo.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(CELL_WIDTH - 48f, CELL_WIDTH - 48f), new Vector2(0f, -12f), new Vector2(0.5f, 1f));
        var stars = StarRow(frame.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 30f), 52f);
        var free = UITextLookup.Label(frame.Transform, "FreePiece", FREE_PIECE, UIKit.SMALL_SIZE * 0.8f, UIKit.Palette.Brown);
        free.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(CELL_WIDTH - 40f, 56f), new Vector2(0f, 30f));
        free.GameObject.SetActive(false);
        var cell = new Cell { Root = frame.GameObject, Rect = rt, Photo = photo, Stars = stars, FreeLabel = free.GameObject };
        button.OnClick += () =>
        {
            if (cell.Entry is { } e)
                Choose(m_entries.IndexOf(e));
        };
        return cell;
    }

    private static Image[] StarRow(Transform parent, Vector2 anchor, Vector2 offset, float size)
    {
        var stars = new Image[GameManager.MAX_STARS];
        for (var s = 0; s < stars.Length; s++)
        {
            stars[s] = UIKit.Icon(parent, "Star" + s.ToString(CultureInfo.InvariantCulture), UIIcons.Star, UIKit.Palette.StarEmpty);
            // Taking 1 from s centres a row of three: at size 52 the offsets are -57.2, 0 and
            // 57.2.
            stars[s].RectTransform.Place(anchor, new Vector2(size, size), offset + new Vector2((s - 1) * size * 1.1f, 0f));
        }
        return stars;
    }

    internal static void Build(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        // The paper covers the whole window and takes its touches, so no part of the studio shows or answers beside the gallery.
        var paper = UIKit.Element(go.Transform, "Paper");
        paper.Stretch();
        paper.GameObject.AddComponent<WindowFill>();
        var back = paper.GameObject.AddComponent<Image>();
        back.Shape = ImageShape.RECT;
        back.Color = UIKit.Palette.PaperDark;
        var screen = go.AddComponent<GalleryScreen>();

        UITextLookup.Label(go.Transform, "Title", "Gallery.Title", UIKit.HEADING_SIZE, UIKit.Palette.Terracotta)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(700f, 130f), new Vector2(0f, -110f));
        var close = UIKit.IconButton(go.Transform, "CloseButton", UIIcons.Cross, screen.OnBackPressed, UIKit.Palette.Brown);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(UIKit.ICON_BUTTON_SIZE, UIKit.ICON_BUTTON_SIZE), new Vector2(-40f, -40f));
        screen.m_closeButton = close.GameObject;

        var viewport = UIKit.Element(go.Transform, "Viewport");
        viewport.AnchorMin = new Vector2(0.5f, 0f);
        viewport.AnchorMax = new Vector2(0.5f, 1f);
        // The anchors span the parent's height, so -320 makes the view that much shorter; the
        // shift of -100 below then leaves 260 free at the top for the title and 60 at the bottom.
        viewport.SizeDelta = new Vector2(COLUMNS * CELL_WIDTH + 40f, -260f - 60f);
        viewport.AnchoredPosition = new Vector2(0f, -100f);
        // The viewport takes the pointer (for drag scrolling) without drawing anything of its own.
        var catcher = viewport.GameObject.AddComponent<Image>();
        catcher.Color = new Color(1f, 1f, 1f, 0f);
        viewport.GameObject.AddComponent<RectMask>();
        screen.m_viewport = viewport;

        var empty = UITextLookup.Label(go.Transform, "Empty", "Gallery.Empty", UIKit.BODY_SIZE, UIKit.Palette.Brown);
        empty.Wrap = true;
        empty.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 300f));
        screen.m_empty = empty.GameObject;

        // Built last so that it lies over the grid.
        BuildDetail(go, screen);
    }

    private static void BuildDetail(GameObject go, GalleryScreen screen)
    {
        var detail = UIKit.Element(go.Transform, "Detail");
        detail.Stretch();
        UIKit.DimButton(detail.Transform).OnClick += screen.CloseDetail;
        var card = UIKit.Card(detail.Transform);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(940f, 1380f));
        var photo = UIKit.Element(card.Transform, "Photo").GameObject.AddComponent<Image>();
        photo.RaycastTarget = false;
        // Narrow enough to leave the card's corner to its close button.
        photo.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(720f, 720f), new Vector2(0f, -90f), new Vector2(0.5f, 1f));
        screen.m_detailPhoto = photo;
        screen.m_detailStars = StarRow(card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -920f), 90f);
        var text = UIKit.Label(card.Transform, "Details", "", UIKit.BODY_SIZE, UIKit.Palette.Ink);
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(860f, 80f), new Vector2(0f, -1020f));
        screen.m_detailText = text;
        var export = UIKit.PrimaryButton(card.Transform, EXPORT_BUTTON, "Gallery.Export", screen.Export, UIKit.Palette.Teal, 58f);
        export.IsDefault = true;
        // The two export buttons are 400 wide with centres 430 apart, which leaves a gap of 30.
        export.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(400f, 120f), new Vector2(-215f, 130f));
        var export3D = UIKit.PrimaryButton(card.Transform, EXPORT_3D_BUTTON, "Gallery.Export3D", screen.Export3D, UIKit.Palette.Terracotta, 58f);
        export3D.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(400f, 120f), new Vector2(215f, 130f));
        screen.m_export3DButton = export3D;
        var status = UIKit.Label(card.Transform, "Status", "", UIKit.SMALL_SIZE * 0.8f, UIKit.Palette.Brown);
        status.Wrap = true;
        status.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(880f, 100f), new Vector2(0f, 20f));
        screen.m_status = status;
        var close = UIKit.IconButton(card.Transform, "CloseButton", UIIcons.Cross, screen.CloseDetail, UIKit.Palette.Brown);
        // Inside the card's corner, so it stays on the card and on the screen.
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(100f, 100f), new Vector2(-16f, -16f));
        screen.m_detail = detail.GameObject;
        // Hidden until Choose has a photo to show.
        detail.GameObject.SetActive(false);
    }
}
