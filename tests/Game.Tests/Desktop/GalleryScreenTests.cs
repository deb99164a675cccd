/*
 * Drives the pot gallery through the running game: photos are stored first, then the screen is
 * opened and used by touch, wheel and keys or by direct calls. Each test points DataFolder at the
 * fixture's folder before it asks for PotGallery.Current, so that its photos stay apart from other
 * data. That override and the pictures variable are shared by the whole process, so both are put
 * back in a finally block, which runs before the fixture is disposed.
 */
using System.Globalization;
using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Storage;
using Platform.UI;
using VMUserInterface;

// Sets the pictures folder variable, which the whole process reads.
[Collection(ProcessEnvironment.NAME)]
public class GalleryScreenTests
{
    private static byte[] SolidPhoto(Color colour) => new Texture2D(PotGallery.PHOTO_SIZE, PotGallery.PHOTO_SIZE, colour).EncodeToPNG();

    private static void WaitForThumbnails(GameFlowFixture game, GalleryScreen gallery)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Runs a frame before the first look at ThumbnailsSettled, so that a screen just opened or
        // scrolled can ask for its thumbnails; checking first could end the wait too early. The
        // short sleep gives the workers time between frames.
        do
        {
            // Decoding runs on workers; a loaded machine may take long, so the limit only catches a hang.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(180), "thumbnails not loaded");
            Thread.Sleep(5);
            game.Host.Frame();
        }
        while (!gallery.ThumbnailsSettled);
        game.Host.Frame();
    }

    [Fact]
    public void The_start_screen_opens_a_scrolling_grid_of_pots_and_one_chosen_is_shown_large_and_exported()
    {
        var previousData = DataFolder.Override;
        var previousPictures = Environment.GetEnvironmentVariable(UserFolders.PICTURES_VARIABLE);
        using var game = new GameFlowFixture();
        VMCore.Umbrella.InitialiseLocalisationUmbrella(new FakeText(new()
        {
            ["Gallery.Details"] = "Level {0} · {1} · {2}",
            ["Customer.Florist"] = "Rosa the florist",
            ["Gallery.ExportedTo"] = "Saved to {0}",
        }));
        try
        {
            DataFolder.Override = game.Folder;
            var pictures = Path.Combine(game.Folder, "My Pictures");
            Environment.SetEnvironmentVariable(UserFolders.PICTURES_VARIABLE, pictures);
            var store = PotGallery.Current;
            // Levels 1 to 14, one minute apart, with level 14 the latest. The grid shows the
            // newest first, so entry 0 is level 14 and entry 1 is level 13.
            for (var i = 0; i < 14; i++)
                store.Add(SolidPhoto(new Color(i / 14f, 0.5f, 0.3f)), i + 1, "Customer_Florist", i % 4, 1_700_000_000_000L + i * 60_000L);
            // A photo that passes the file checks but does not decode: the grid leaves it out.
            var broken = store.Add(SolidPhoto(Color.White)[..40], 99, "Customer_Baker", 3, 1_800_000_000_000L);

            game.StartGame(SpinformGame.LevelList());
            game.TapOn(UILayout.FindButton(GalleryScreen.BUTTON_NAME)!.GameObject);
            var gallery = game.WaitForScreen<GalleryScreen>();
            WaitForThumbnails(game, gallery);

            Assert.Equal(14, gallery.Entries.Count);
            Assert.DoesNotContain(gallery.Entries, e => e.Id == broken.Id);
            Assert.Equal(14, gallery.Entries[0].Level);
            Assert.NotNull(UILayout.FindButton(GalleryScreen.CELL_PREFIX + "0"));

            game.Host.Scroll(-2f);
            var afterWheel = gallery.Scroll;
            Assert.True(afterWheel > 0f, "the wheel did not scroll");
            var view = UILayout.ScreenRectOf(gallery.m_viewport!.GameObject)!.Value;
            game.Host.Press(view.Center);
            // The drag starts and ends over the grid, so Shown must still be null afterwards: a
            // drag must not count as a tap on a cell.
            game.Host.DragTo(view.Center + new Vector2(0f, 300f), 6);
            game.Host.Release();
            Assert.True(gallery.Scroll > afterWheel, "dragging up did not scroll on");
            Assert.Null(gallery.Shown);

            // Far more than the list can scroll back, to show that the position stops at exactly
            // 0.
            game.Host.Scroll(50f);
            Assert.Equal(0f, gallery.Scroll);
            // Back at the top, other cells are in view, so their thumbnails may have to load again
            // before one is tapped.
            WaitForThumbnails(game, gallery);
            game.TapOn(UILayout.FindButton(GalleryScreen.CELL_PREFIX + "1")!.GameObject);
            Assert.Equal(gallery.Entries[1], gallery.Shown);
            // The date is taken from the entry, not written out, because the local date of a fixed
            // moment depends on the machine's time zone.
            Assert.Equal("Level 13 · Rosa the florist · " + gallery.Entries[1].LocalDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), gallery.m_detailText!.Value);

            game.TapOn(UILayout.FindButton(GalleryScreen.EXPORT_BUTTON)!.GameObject);
            var exported = Assert.Single(Directory.GetFiles(pictures));
            // The export must be the stored file byte for byte, not a picture encoded again.
            Assert.Equal(store.ReadPhoto(gallery.Entries[1]), File.ReadAllBytes(exported));
            Assert.Contains(exported, gallery.StatusText);

            // Escape goes back one step at a time: the first press closes the large photo, the
            // second leaves the gallery.
            game.Host.PressKey(Key.ESCAPE);
            Assert.Null(gallery.Shown);
            game.Host.PressKey(Key.ESCAPE);
            game.WaitForScreen<StartScreen>();
        }
        finally
        {
            DataFolder.Override = previousData;
            Environment.SetEnvironmentVariable(UserFolders.PICTURES_VARIABLE, previousPictures);
        }
    }

    [Fact]
    public void Entries_at_the_edges_of_every_field_show_and_open_without_a_fault()
    {
        var previousData = DataFolder.Override;
        using var game = new GameFlowFixture();
        try
        {
            DataFolder.Override = game.Folder;
            var store = PotGallery.Current;
            // Photos that decode but are not the square the game writes, and details at their limits.
            store.Add(new Texture2D(1, 1, Color.White).EncodeToPNG(), 0, "", 0, 0);
            // The accented letter takes two bytes in UTF-8, so a customer name at the character
            // limit is longer still in bytes.
            store.Add(new Texture2D(PotGallery.MAX_PHOTO_SIDE, 1, Color.White).EncodeToPNG(), PotGallery.MAX_LEVEL,
                new string('\u00e9', PotGallery.MAX_CUSTOMER_CHARS), GameManager.MAX_STARS, PotGallery.MAX_TIME_MS);
            store.Add(new Texture2D(1, PotGallery.MAX_PHOTO_SIDE, Color.White).EncodeToPNG(), 1, "Customer_", 1, long.MaxValue);
            // One pixel over the side limit; this is the one entry of the four that must not
            // appear.
            store.Add(new Texture2D(PotGallery.MAX_PHOTO_SIDE + 1, 2, Color.White).EncodeToPNG(), 2, "{0} {1}", 2, 1);

            game.StartGame(SpinformGame.LevelList());
            GalleryScreen.Open();
            var gallery = game.WaitForScreen<GalleryScreen>();
            WaitForThumbnails(game, gallery);

            // The photo beyond the side limit is left out; every other entry opens.
            Assert.Equal(3, gallery.Entries.Count);
            for (var i = 0; i < gallery.Entries.Count; i++)
            {
                gallery.Choose(i);
                Assert.Equal(gallery.Entries[i], gallery.Shown);
                // The frame lays out and draws the opened entry, so a fault in showing extreme
                // details surfaces here and not only in Choose.
                game.Host.Frame();
                gallery.CloseDetail();
            }
        }
        finally
        {
            DataFolder.Override = previousData;
        }
    }

    [Fact]
    public void An_export_that_cannot_be_written_says_so()
    {
        var previousData = DataFolder.Override;
        var previousPictures = Environment.GetEnvironmentVariable(UserFolders.PICTURES_VARIABLE);
        using var game = new GameFlowFixture();
        try
        {
            DataFolder.Override = game.Folder;
            // A plain file occupies the path the export needs as a folder, which makes writing
            // fail without relying on permissions.
            var blocked = Path.Combine(game.Folder, "blocked");
            File.WriteAllText(blocked, "a file where the pictures folder should be");
            Environment.SetEnvironmentVariable(UserFolders.PICTURES_VARIABLE, blocked);
            PotGallery.Current.Add(SolidPhoto(Color.White), 1, "Customer_First", 2, 1_700_000_000_000L);

            game.StartGame(SpinformGame.LevelList());
            GalleryScreen.Open();
            var gallery = game.WaitForScreen<GalleryScreen>();
            gallery.Choose(0);
            gallery.Export();

            // The expected text comes from the same lookup the game uses, so the test does not
            // depend on the language or wording.
            Assert.Equal(Velmor.GetLocalisedText("Gallery.ExportFailed"), gallery.StatusText);
        }
        finally
        {
            DataFolder.Override = previousData;
            Environment.SetEnvironmentVariable(UserFolders.PICTURES_VARIABLE, previousPictures);
        }
    }
}
