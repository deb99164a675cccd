/*
 * Checks that PotGallery stores, loads, limits and exports pot photos, and that the running game
 * fills it as levels are played. The first two tests drive the whole game through GameFlowFixture
 * and let PotPhotographer take the pictures; the others use a gallery in a temporary folder with
 * tiny images. Id and WritePair put entries on disk without going through Add, so a test can
 * choose names, times and broken contents. The game tests set the photographer's gallery after
 * StartGame, because they look the photographer up among the live objects.
 */
using System.Text;
using Platform.Rendering;
using Platform.Scenes;
using VMGameplay;
using VMUserInterface;

public class GalleryTests
{
    /// <summary>
    /// One valid image, encoded once and shared. What it shows doesn't matter: tests need bytes
    /// that decode as a PNG, and the export test compares its copies with them byte for byte.
    /// </summary>
    private static readonly byte[] s_tinyPng = new Texture2D(2, 2, Color.White).EncodeToPNG();

    [Fact]
    public void Three_played_levels_leave_three_photos_whose_details_match_the_levels()
    {
        using var game = new GameFlowFixture();
        var gallery = new PotGallery(Path.Combine(game.Folder, "gallery"));
        var three = GameFlowFixture.Levels([MinigameTypes.MOULD, MinigameTypes.STAMP, MinigameTypes.BAKE, MinigameTypes.PAINT], [MinigameTypes.MOULD, MinigameTypes.BAKE, MinigameTypes.PAINT]);
        game.StartGame(three);
        var photographer = GameObject.FindObjectOfType<PotPhotographer>()!;
        photographer.Gallery = gallery;
        var saved = new List<GalleryEntry>();
        // PhotoSaved is static and outlives the test. Keeping the delegate in a variable lets the
        // finally block remove this same handler.
        Action<GalleryEntry> onSaved = saved.Add;
        PotPhotographer.PhotoSaved += onSaved;
        var played = new List<(int level, string customer, int stars)>();
        try
        {
            // Level 2 misses the mould target: one star fewer.
            for (var level = 0; level < 3; level++)
            {
                // The index starts at 0, so level != 1 gives hit, miss, hit for levels 1, 2 and 3.
                // Targets is static too, and the last pass leaves it true.
                ScriptedMinigame.Targets[MinigameTypes.MOULD] = level != 1;
                var complete = game.PlayLevel();
                var customer = CustomerManager.Instance!.activeCustomerData!.name;
                played.Add((level + 1, customer, complete.StarsReceived));
                // Wait before ResetGame, so that one level's photo is finished before the next
                // level begins and three entries exist when the loop ends.
                WaitForPhoto(game, photographer);
                complete.ResetGame();
            }
        }
        finally
        {
            PotPhotographer.PhotoSaved -= onSaved;
        }

        Assert.Equal(3, saved.Count);
        // The distinct star counts in order must be 2 and 3, which proves that the comparison
        // below isn't made on three equal numbers.
        Assert.Equal([2, 3], played.Select(p => p.stars).Distinct().Order());
        var entries = gallery.Load();
        // Load returns the newest pot first, so sort by level before comparing with the order of
        // play.
        Assert.Equal(played, entries.OrderBy(e => e.Level).Select(e => (e.Level, e.Customer, e.Stars)));
        Assert.Equal(3, played.Select(p => p.customer).Distinct().Count());
        foreach (var entry in entries)
        {
            var photo = Png.DecodeToTexture(gallery.ReadPhoto(entry)!)!;
            Assert.Equal((PotGallery.PHOTO_SIZE, PotGallery.PHOTO_SIZE), (photo.Width, photo.Height));
            // The clay fills the middle in its own colour; the corners are the pale backdrop.
            var middle = photo.GetPixel(256, 256);
            var corner = photo.GetPixel(4, 4);
            // The margins tell clay from backdrop without fixing exact shades. If the middle's
            // blue is 0.30, its red must be above 0.45 and the corner's blue above 0.50.
            Assert.True(middle.R > middle.B + 0.15f, $"middle {middle}");
            Assert.True(corner.B > middle.B + 0.2f, $"corner {corner} middle {middle}");
            // The age in minutes: a photo taken three minutes ago gives 3. The range allows for a
            // slow run, but a UTC time taken for local time would fall outside it in a zone hours
            // away from UTC.
            Assert.InRange((DateTime.Now - entry.LocalDate).TotalMinutes, -1, 10);
            // Each pot keeps what rebuilds it for a 3D export.
            Assert.NotNull(gallery.ReadModel(entry));
        }
    }

    [Fact]
    public void A_photo_still_being_taken_when_the_game_quits_is_stored_before_it_ends()
    {
        // There is no using here because the test quits the host itself; the finally block still
        // disposes of the fixture when an assertion fails.
        var game = new GameFlowFixture();
        var gallery = new PotGallery(Path.Combine(game.Folder, "gallery"));
        try
        {
            game.StartGame(GameFlowFixture.Levels([MinigameTypes.MOULD, MinigameTypes.BAKE, MinigameTypes.PAINT]));
            GameObject.FindObjectOfType<PotPhotographer>()!.Gallery = gallery;
            game.PlayLevel();
            // WaitForPhoto isn't called first, so Quit has to see the photo through. The entry
            // loaded next shows that it was stored by the time Quit returned.
            game.Host.Quit();
            Assert.Single(gallery.Load());
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void Adding_beyond_the_limit_removes_the_oldest_pots_first()
    {
        var folder = Directory.CreateTempSubdirectory("spinform-gallery-").FullName;
        try
        {
            var gallery = new PotGallery(folder);
            // Seed the full gallery directly: the store's own write path is covered by the adds below.
            for (var i = 0; i < PotGallery.MAX_POTS; i++)
                WritePair(folder, Id(1_000 + i), $"{{\"level\":{i + 1},\"customer\":\"C\",\"stars\":1,\"time\":{1_000 + i}}}");
            // The seeds fill the gallery exactly, with times from 1,000 upwards. Each of these
            // later adds must therefore push out one pot: level 1 (time 1,000), then level 2 (time
            // 1,001).
            var newer = gallery.Add(s_tinyPng, 501, "Newer", 3, 900_000);
            var newest = gallery.Add(s_tinyPng, 502, "Newest", 2, 900_001);

            var entries = gallery.Load();
            Assert.Equal(PotGallery.MAX_POTS, entries.Count);
            Assert.Equal([newest.Id, newer.Id], entries.Take(2).Select(e => e.Id));
            Assert.DoesNotContain(entries, e => e.Level is 1 or 2);
            Assert.Contains(entries, e => e.Level == 3);
            Assert.False(File.Exists(Path.Combine(folder, Id(1_000) + ".png")));
            // Each pot here is one .json and one .png, as no model was passed to Add. Counting
            // files catches half of a removed pot left behind, which the entry count alone might
            // not show.
            Assert.Equal(2 * PotGallery.MAX_POTS, Directory.GetFiles(folder).Length);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Rows cover broken JSON, wrong types, missing or out-of-range values, unusable photos and
    /// names not shaped like Id's. The large times probe different limits: 253402300800000 is one
    /// millisecond past the last moment DateTimeOffset can hold, 10000000000000 has 14 digits where
    /// Id pads to 13, and the 23-digit number doesn't fit a long.
    /// </summary>
    public static TheoryData<string, string, string?> DamagedEntries => new()
    {
        // name, details, photo (null: missing)
        { Id(2), "{\"level\":3,\"customer\":", "png" },
        { Id(3), "[1,2,3]", "png" },
        { Id(4), "{\"level\":-1,\"customer\":\"A\",\"stars\":1,\"time\":5}", "png" },
        { Id(5), "{\"level\":3,\"customer\":\"A\",\"stars\":9,\"time\":5}", "png" },
        { Id(6), "{\"level\":3,\"customer\":7,\"stars\":1,\"time\":5}", "png" },
        { Id(7), "{\"level\":3,\"customer\":\"" + new string('x', 5000) + "\",\"stars\":1,\"time\":5}", "png" },
        { Id(8), "{\"level\":3,\"customer\":\"A\",\"stars\":1,\"time\":5}", null },
        { Id(9), "{\"level\":3,\"customer\":\"A\",\"stars\":1,\"time\":5}", "" },
        { Id(10), "{\"level\":3,\"customer\":\"A\",\"stars\":1,\"time\":5}", "not a png at all" },
        { Id(11), "{\"level\":3,\"customer\":\"A\",\"stars\":1,\"time\":253402300800000}", "png" },
        { Id(12), "{\"level\":3,\"customer\":\"A\",\"stars\":1,\"time\":10000000000000}", "png" },
        { Id(13), "{\"level\":3,\"customer\":\"A\",\"stars\":1,\"time\":-5}", "png" },
        { Id(14), "{\"level\":3,\"customer\":\"A\",\"stars\":1,\"time\":5.5}", "png" },
        { Id(15), "{\"level\":3,\"customer\":\"A\",\"stars\":1,\"time\":\"5\"}", "png" },
        { Id(16), "{\"level\":3,\"customer\":\"A\",\"stars\":1,\"time\":99999999999999999999999}", "png" },
        { Id(17), "{\"level\":true,\"customer\":\"A\",\"stars\":1,\"time\":5}", "png" },
        { Id(18), "{\"level\":3,\"customer\":\"A\",\"time\":5}", "png" },
        { Id(19), "{\"level\":3,\"customer\":null,\"stars\":1,\"time\":5}", "png" },
        { "pot-../../escape", "{\"level\":3,\"customer\":\"A\",\"stars\":1,\"time\":5}", "png" },
        { "notes", "{\"level\":3,\"customer\":\"A\",\"stars\":1,\"time\":5}", "png" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_or_foreign_entry_is_skipped_and_the_others_still_load(string name, string details, string? photo)
    {
        var folder = Directory.CreateTempSubdirectory("spinform-gallery-").FullName;
        try
        {
            WritePair(folder, Id(1), "{\"level\":4,\"customer\":\"Good\",\"stars\":3,\"time\":1}");
            // A slash would send the file out of the temporary folder, so "pot-../../escape" is
            // written as "pot-.._.._escape", which still isn't a name that Id would build.
            var safeName = name.Replace('/', '_');
            File.WriteAllText(Path.Combine(folder, safeName + ".json"), details);
            // Null leaves the photo out, "png" stands for the valid image, and other text is
            // written as it is, so "" gives a file of zero bytes.
            if (photo is not null)
                File.WriteAllBytes(Path.Combine(folder, safeName + ".png"), photo == "png" ? s_tinyPng : Encoding.ASCII.GetBytes(photo));

            // Single covers both halves of the rule: the bad entry is dropped without an
            // exception, and the good one beside it survives.
            var entry = Assert.Single(new PotGallery(folder).Load());
            Assert.Equal((Id(1), 4, "Good", 3), (entry.Id, entry.Level, entry.Customer, entry.Stars));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Export_copies_the_photo_without_replacing_a_picture_already_there()
    {
        var folder = Directory.CreateTempSubdirectory("spinform-gallery-").FullName;
        try
        {
            var gallery = new PotGallery(Path.Combine(folder, "gallery"));
            var entry = gallery.Add(s_tinyPng, 7, "Baker", 2, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            // Neither this folder nor its parent exists yet, so Export has to create both.
            var pictures = Path.Combine(folder, "Pictures", "new");
            var first = gallery.Export(entry, pictures);
            var second = gallery.Export(entry, pictures);

            // Both exports come from one entry, with the same level and time, so the second call
            // has to find another name.
            Assert.NotEqual(first, second);
            Assert.All([first, second], p => Assert.Equal(s_tinyPng, File.ReadAllBytes(p)));
            Assert.StartsWith(Path.Combine(pictures, PotGallery.EXPORT_PREFIX + "7-"), first);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The photo is taken on a worker: frames go on in real time until it is stored.</summary>
    internal static void WaitForPhoto(GameFlowFixture game, PotPhotographer photographer)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Run one frame before Busy is first read; a photographer that hasn't started yet would
        // look idle and end the wait at once.
        game.Host.Frame();
        while (photographer.Busy)
        {
            // Without this limit, a photo that never finishes would hang the test run instead of
            // failing it.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "photo not stored within a minute");
            Thread.Sleep(5);
            game.Host.Frame();
        }
    }

    /// <summary>
    /// Zero padding to 13 digits makes the order of names match the order of times: Id(1) is
    /// pot-0000000000001-0000.
    /// </summary>
    private static string Id(long time) => $"pot-{time:D13}-0000";

    /// <summary>
    /// The two files belong together by their shared base name. The details are written unchecked,
    /// so callers can pass any text.
    /// </summary>
    private static void WritePair(string folder, string id, string details)
    {
        File.WriteAllText(Path.Combine(folder, id + ".json"), details);
        File.WriteAllBytes(Path.Combine(folder, id + ".png"), s_tinyPng);
    }
}
