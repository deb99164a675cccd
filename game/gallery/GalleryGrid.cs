using System.Globalization;
using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMUserInterface;

/// <summary>
/// The gallery's scrolling grid: a pool of cells only as large as the rows in view, placed over the pots as the
/// grid scrolls by wheel or drag; each cell shows its pot's thumbnail once the cache has it.
/// </summary>
public sealed class GalleryGrid
{
    private sealed class Cell
    {
        public required GameObject Root;
        public required RectTransform Rect;
        public required Image Photo;
        public required Image[] Stars;
        public required GameObject FreeLabel;
        public GalleryEntry? Entry;
    }

    private readonly RectTransform m_viewport;
    private readonly Action<GalleryEntry> m_choose;
    private readonly List<Cell> m_cells = [];
    private IReadOnlyList<GalleryEntry> m_entries = [];
    private GalleryThumbnails? m_thumbnails;
    private float m_scroll;
    private bool m_dragging;
    private float m_dragStartY;
    private float m_dragStartScroll;

    public GalleryGrid(RectTransform viewport, Action<GalleryEntry> choose)
    {
        m_viewport = viewport;
        m_choose = choose;
    }

    public float Scroll => m_scroll;

    /// <summary>Whether the press under way (or the one just ended) dragged the grid, so its release chooses no pot.</summary>
    public bool DragMoved { get; private set; }

    /// <summary>Shows these pots from these thumbnails, keeping the scroll where it still fits.</summary>
    public void Show(IReadOnlyList<GalleryEntry> entries, GalleryThumbnails thumbnails)
    {
        m_entries = entries;
        m_thumbnails = thumbnails;
        SetScroll(m_scroll);
    }

    /// <summary>Lays the cells out again (after the pots or their thumbnails changed).</summary>
    public void Refresh() => SetScroll(m_scroll);

    /// <summary>The wheel and drag scrolling of one frame.</summary>
    public void HandleInput()
    {
        var view = UILayout.ScreenRectOf(m_viewport.GameObject);
        var pointer = Input.MousePosition;
        if (view is { } v && v.Contains(pointer) && Input.ScrollDelta != 0f)
            ScrollBy(-Input.ScrollDelta * GalleryScreen.WHEEL_STEP);
        if (Input.GetMouseButtonDown(0) && view is { } r && r.Contains(pointer))
        {
            m_dragging = true;
            DragMoved = false;
            m_dragStartY = pointer.Y;
            m_dragStartScroll = m_scroll;
        }
        if (m_dragging && Input.GetMouseButton(0))
        {
            // Pointer y grows upward: dragging up moves the grid up, to later rows.
            var moved = (pointer.Y - m_dragStartY) / ScaleFactor();
            if (MathF.Abs(moved) > GalleryScreen.DRAG_THRESHOLD)
                DragMoved = true;
            if (DragMoved)
                SetScroll(m_dragStartScroll + moved);
        }
        else if (!Input.GetMouseButtonUp(0))
        {
            m_dragging = false;
        }
    }

    /// <summary>After the frame's clicks: the press that ended a drag is not a choice of pot.</summary>
    public void EndFrame()
    {
        if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))
            m_dragging = false;
    }

    public void ScrollBy(float delta) => SetScroll(m_scroll + delta);

    private void SetScroll(float value)
    {
        m_scroll = Math.Clamp(value, 0f, MaxScroll());
        Layout();
    }

    private static float ScaleFactor() => ScreenManager.Exist && ScreenManager.Instance!.GetCanvas() is { } c ? Math.Max(0.01f, c.ScaleFactor) : 1f;

    private float ViewHeight() => ScreenManager.Instance?.GetCanvas() is not { } canvas ? 0f : m_viewport.LocalRect(canvas.Rect).Height;

    private float MaxScroll()
    {
        var rows = (m_entries.Count + GalleryScreen.COLUMNS - 1) / GalleryScreen.COLUMNS;
        return Math.Max(0f, rows * GalleryScreen.CELL_HEIGHT - ViewHeight());
    }

    /// <summary>Places the pooled cells on the rows in view and gives each its pot.</summary>
    private void Layout()
    {
        const int columns = GalleryScreen.COLUMNS;
        const float cellWidth = GalleryScreen.CELL_WIDTH, cellHeight = GalleryScreen.CELL_HEIGHT;
        var viewHeight = Math.Max(ViewHeight(), cellHeight);
        var rowsInView = (int)MathF.Ceiling(viewHeight / cellHeight) + 1;
        while (m_cells.Count < rowsInView * columns)
            m_cells.Add(CreateCell(m_viewport.Transform, m_cells.Count));
        var firstRow = (int)MathF.Floor(m_scroll / cellHeight);
        for (var i = 0; i < m_cells.Count; i++)
        {
            var cell = m_cells[i];
            var row = firstRow + i / columns;
            var index = row * columns + i % columns;
            var entry = index < m_entries.Count ? m_entries[index] : null;
            cell.Entry = entry;
            cell.Root.SetActive(entry is not null);
            if (entry is null)
                continue;
            cell.Root.Name = GalleryScreen.CELL_PREFIX + index.ToString(CultureInfo.InvariantCulture);
            var x = (i % columns - (columns - 1) / 2f) * cellWidth;
            cell.Rect.AnchoredPosition = new Vector2(x, -(row * cellHeight - m_scroll) - cellHeight / 2f);
            cell.Photo.Texture = m_thumbnails?.Get(entry);
            cell.Photo.Color = cell.Photo.Texture is null ? UIKit.Palette.PaperDark : Color.White;
            ShowStars(cell.Stars, entry);
            cell.FreeLabel.SetActive(entry.Free);
        }
    }

    private Cell CreateCell(Transform parent, int n)
    {
        const float cellWidth = GalleryScreen.CELL_WIDTH, cellHeight = GalleryScreen.CELL_HEIGHT;
        var frame = UIKit.Panel(parent, GalleryScreen.CELL_PREFIX + n.ToString(CultureInfo.InvariantCulture), Color.White, 22f);
        var rt = frame.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(cellWidth - 24f, cellHeight - 24f);
        var button = frame.GameObject.AddComponent<Button>();
        button.NormalColor = Color.White;
        button.TargetGraphic = frame;
        var photo = UIKit.Element(frame.Transform, "Photo").GameObject.AddComponent<Image>();
        photo.RaycastTarget = false;
        photo.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(cellWidth - 48f, cellWidth - 48f), new Vector2(0f, -12f), new Vector2(0.5f, 1f));
        var stars = StarRow(frame.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 30f), 52f);
        var free = UITextLookup.Label(frame.Transform, "FreePiece", GalleryScreen.FREE_PIECE, UIKit.SMALL_SIZE * 0.8f, UIKit.Palette.Brown);
        free.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(cellWidth - 40f, 56f), new Vector2(0f, 30f));
        free.GameObject.SetActive(false);
        var cell = new Cell { Root = frame.GameObject, Rect = rt, Photo = photo, Stars = stars, FreeLabel = free.GameObject };
        button.OnClick += () =>
        {
            if (cell.Entry is { } e)
                m_choose(e);
        };
        return cell;
    }

    internal static Image[] StarRow(Transform parent, Vector2 anchor, Vector2 offset, float size)
    {
        var stars = new Image[GameManager.MAX_STARS];
        for (var s = 0; s < stars.Length; s++)
        {
            stars[s] = UIKit.Icon(parent, "Star" + s.ToString(CultureInfo.InvariantCulture), UIIcons.Star, UIKit.Palette.StarEmpty);
            stars[s].RectTransform.Place(anchor, new Vector2(size, size), offset + new Vector2((s - 1) * size * 1.1f, 0f));
        }
        return stars;
    }

    // A free piece was scored by nobody: it shows no stars.
    internal static void ShowStars(Image[] stars, GalleryEntry entry)
    {
        for (var s = 0; s < stars.Length; s++)
        {
            stars[s].GameObject.SetActive(!entry.Free);
            stars[s].Color = s < entry.Stars ? UIKit.Palette.Gold : UIKit.Palette.StarEmpty;
        }
    }
}
