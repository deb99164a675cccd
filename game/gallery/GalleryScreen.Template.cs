/*
 * Builds the gallery's element tree in code and hands the parts that change to the screen
 * component. RegisterTemplate passes Build to the template store; Build lays down the paper,
 * title, close button, viewport and empty notice, then calls BuildDetail for the large view of one
 * pot. No pots are placed here: OnEnable loads them and creates the grid over the stored viewport,
 * and Choose fills the detail view.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using VMUserInterface;

public partial class GalleryScreen
{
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
        // Added before the buttons, because their handlers are bound to this instance's methods.
        var screen = go.AddComponent<GalleryScreen>();

        UITextLookup.Label(go.Transform, "Title", "Gallery.Title", UIKit.HEADING_SIZE, UIKit.Palette.Terracotta)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(700f, 130f), new Vector2(0f, -110f));
        var close = UIKit.IconButton(go.Transform, "CloseButton", UIIcons.Cross, screen.OnBackPressed, UIKit.Palette.Brown);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(UIKit.ICON_BUTTON_SIZE, UIKit.ICON_BUTTON_SIZE), new Vector2(-40f, -40f));
        // Kept so that Choose can hide it while a pot is shown large and CloseDetail can bring it
        // back.
        screen.m_closeButton = close.GameObject;

        var viewport = UIKit.Element(go.Transform, "Viewport");
        viewport.AnchorMin = new Vector2(0.5f, 0f);
        viewport.AnchorMax = new Vector2(0.5f, 1f);
        // The anchors span the parent's full height, so the negative height is a margin: 260 above
        // plus 60 below, 320 less than the parent. The width is 3 * 300 + 40 = 940.
        viewport.SizeDelta = new Vector2(COLUMNS * CELL_WIDTH + 40f, -260f - 60f);
        // Moving down by 100 turns the even margins of 160 and 160 into 260 above and 60 below.
        viewport.AnchoredPosition = new Vector2(0f, -100f);
        // The viewport takes the pointer (for drag scrolling) without drawing anything of its own.
        var catcher = viewport.GameObject.AddComponent<Image>();
        catcher.Color = new Color(1f, 1f, 1f, 0f);
        // The grid pools a row more than fits and scrolls by parts of a row, so cells reach past
        // the edges and must be clipped.
        viewport.GameObject.AddComponent<RectMask>();
        // OnEnable creates the grid only when this is set; without it no pots are laid out.
        screen.m_viewport = viewport;

        var empty = UITextLookup.Label(go.Transform, "Empty", "Gallery.Empty", UIKit.BODY_SIZE, UIKit.Palette.Brown);
        empty.Wrap = true;
        empty.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 300f));
        screen.m_empty = empty.GameObject;

        BuildDetail(go, screen);
    }

    private static void BuildDetail(GameObject go, GalleryScreen screen)
    {
        var detail = UIKit.Element(go.Transform, "Detail");
        detail.Stretch();
        // A tap beside the card closes the detail view, just as the card's own close button does.
        UIKit.DimButton(detail.Transform).OnClick += screen.CloseDetail;
        var card = UIKit.Card(detail.Transform);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(940f, 1380f));
        var photo = UIKit.Element(card.Transform, "Photo").GameObject.AddComponent<Image>();
        photo.RaycastTarget = false;
        // Narrow enough to leave the card's corner to its close button.
        photo.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(720f, 720f), new Vector2(0f, -90f), new Vector2(0.5f, 1f));
        screen.m_detailPhoto = photo;
        // Stars stand 90 * 1.1 = 99 apart, with the second at the centre: x is -99, 0, 99 and so
        // on.
        screen.m_detailStars = GalleryGrid.StarRow(card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -920f), 90f);
        var text = UIKit.Label(card.Transform, "Details", "", UIKit.BODY_SIZE, UIKit.Palette.Ink);
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(860f, 80f), new Vector2(0f, -1020f));
        screen.m_detailText = text;
        var export = UIKit.PrimaryButton(card.Transform, EXPORT_BUTTON, "Gallery.Export", screen.Export, UIKit.Palette.Teal, 58f);
        export.IsDefault = true;
        // With centres at -215 and 215 and widths of 400, the two export buttons leave a gap of
        // 30.
        export.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(400f, 120f), new Vector2(-215f, 130f));
        var export3D = UIKit.PrimaryButton(card.Transform, EXPORT_3D_BUTTON, "Gallery.Export3D", screen.Export3D, UIKit.Palette.Terracotta, 58f);
        export3D.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(400f, 120f), new Vector2(215f, 130f));
        // Choose shows this button only for pots that have a stored model.
        screen.m_export3DButton = export3D;
        var status = UIKit.Label(card.Transform, "Status", "", UIKit.SMALL_SIZE * 0.8f, UIKit.Palette.Brown);
        status.Wrap = true;
        status.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(880f, 100f), new Vector2(0f, 20f));
        // Both exports return early without this label, and Update writes the 3D export's result
        // to it.
        screen.m_status = status;
        var close = UIKit.IconButton(card.Transform, "CloseButton", UIIcons.Cross, screen.CloseDetail, UIKit.Palette.Brown);
        // Inside the card's corner, so it stays on the card and on the screen.
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(100f, 100f), new Vector2(-16f, -16f));
        screen.m_detail = detail.GameObject;
        // Starts hidden, matching a screen with no pot shown; Choose activates it once the photo
        // has decoded.
        detail.GameObject.SetActive(false);
    }
}
