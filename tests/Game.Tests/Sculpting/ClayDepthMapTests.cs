/*
 * Drives a ClayCylinder through ClayFixture and checks how its depth map is read, blurred,
 * snapshotted, rated and saved. The tests write texels straight into f.Working, where 1 is
 * untouched clay and a lower value is carved deeper. Depth readers return the red value times
 * ClayFixture.RADIUS. The blur is derived from the working map when a frame runs, and a commit or
 * the start of stamping writes it back, so the order of writes, frames and calls matters.
 */
using Platform.Rendering;

public class ClayDepthMapTests
{
    private const int W = 16;
    private const int H = 8;
    private const float TWO_PI = 6.2831855f;

    /// <summary>A map whose every texel names itself: red = (column + row × W + 1) / (W × H).</summary>
    private static Texture2D SelfNamingMap()
    {
        var t = new Texture2D(W, H) { WrapU = WrapMode.REPEAT, WrapV = WrapMode.REPEAT };
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                t.SetPixel(x, y, new Color((x + y * W + 1f) / (W * H), 0f, 0f));
        return t;
    }

    /// <summary>
    /// Undoes SelfNamingMap's numbering: a depth of RADIUS × 4 / 128 becomes 4, less 1 is 3, so
    /// column 3, row 0. Without the rounding, a float product just below a whole number would be
    /// cut to the texel before.
    /// </summary>
    private static (int column, int row) TexelRead(ClayFixture f, float angle, float y, Texture2D map)
    {
        var index = (int)MathF.Round(f.Clay.GetClayDepth(angle, y, map) / ClayFixture.RADIUS * W * H) - 1;
        return (index % W, index / W);
    }

    [Theory]
    // Rows: y = -4 is the bottom of the clay, HEIGHT - 4 its top; beyond either end the row is clamped.
    [InlineData(0f, 0f, -4f, 0, 0)]
    [InlineData(0f, 0f, -50f, 0, 0)]
    [InlineData(0f, 0f, 4f, 0, H - 1)]
    [InlineData(0f, 0f, 60f, 0, H - 1)]
    [InlineData(0f, 0f, 0f, 0, 3)]
    // Columns: a / 2π × W, truncated; the fraction of the rotation value is added first.
    [InlineData(0f, 3.5f / W * TWO_PI, -4f, 3, 0)]
    [InlineData(0.25f, 0f, -4f, 4, 0)]
    [InlineData(7.25f, 0f, -4f, 4, 0)]
    [InlineData(0.5f, 1.5f / W * TWO_PI, -4f, 9, 0)]
    // A negative remainder just below zero truncates to column 0; one column's angle or more wraps to the far end.
    [InlineData(0f, -0.5f / W * TWO_PI, -4f, 0, 0)]
    [InlineData(0f, -1.5f / W * TWO_PI, -4f, W - 1, 0)]
    [InlineData(0f, -3.5f / W * TWO_PI, -4f, W - 3, 0)]
    // Angles of more than a turn are reduced first.
    [InlineData(0f, TWO_PI * 2f + 2.5f / W * TWO_PI, -4f, 2, 0)]
    public void Depth_reads_the_texel_of_the_row_and_column_rules(float turns, float angle, float y, int column, int row)
    {
        // Half a turn is 8 columns, plus 1.5 gives 9.5 and so column 9; -1.5 truncates to -1 and
        // wraps to 15. At y = 0 the clay is half way up, 3.5 of the 7 row steps, so row 3 is read.
        var f = new ClayFixture(withCamera: false, rotationTurns: turns);
        Assert.Equal((column, row), TexelRead(f, angle, y, SelfNamingMap()));
    }

    [Fact]
    public void Three_readers_use_their_own_maps()
    {
        var reference = new Texture2D(W, H, new Color(0.25f, 0, 0));
        var f = new ClayFixture(mapWidth: W, mapHeight: H, withCamera: false, reference: reference);
        f.Working.Fill(0.5f);
        // The frame brings the blur to 0.5 before stamping commits it to the working map and takes
        // the snapshot; a uniform map blurs to itself, so the snapshot holds 0.5.
        f.Host.RunFrames(1);
        f.Clay.RecordDepthMapBeforeStamping();
        f.Working.Fill(0.75f);
        f.Host.RunFrames(10);

        Assert.Equal(0.75f * ClayFixture.RADIUS, f.Clay.GetActiveClayDepth(0.3f, 1f), 5);
        Assert.Equal(0.5f * ClayFixture.RADIUS, f.Clay.GetStampingClayDepth(0.3f, 1f), 5);
        Assert.Equal(0.25f * ClayFixture.RADIUS, f.Clay.GetReferenceClayDepth(0.3f, 1f), 5);
    }

    [Fact]
    public void The_tools_read_the_clay_as_it_is_now_not_an_older_copy()
    {
        var f = new ClayFixture(mapWidth: W, mapHeight: H, withCamera: false);
        f.Host.RunFrames(3);
        f.Working.Fill(0.5f);
        // No frame has run since the fill, so a copy refreshed once per frame would still give the
        // old depth here.
        Assert.Equal(0.5f * ClayFixture.RADIUS, f.Clay.GetActiveClayDepth(0.3f, 1f), 5);
        f.Host.RunFrames(1);
        f.Working.Fill(0.25f);
        Assert.Equal(0.25f * ClayFixture.RADIUS, f.Clay.GetActiveClayDepth(0.3f, 1f), 5);
    }

    [Fact]
    public void Eleven_touches_keep_ten_snapshots_and_eleven_undos_restore_them_newest_first()
    {
        var f = new ClayFixture(mapWidth: W, mapHeight: H, withCamera: false);
        var saved = 0;
        var undoPresses = 0;
        var ranOut = new List<int>();
        void OnSaved() => saved++;
        void OnUndo() => undoPresses++;
        void OnRanOut() => ranOut.Add(undoPresses);
        // The events are static and outlive this test, so the handlers are removed in finally even
        // when an assertion fails.
        GameplayEvents.UndoStateSaved += OnSaved;
        GameplayEvents.UndoButtonPressed += OnUndo;
        GameplayEvents.RanOutOfUndoStates += OnRanOut;
        try
        {
            // Touch k records the state before it, then carves texel k.
            for (var k = 0; k < 11; k++)
            {
                // Snapshot k holds texels 0 to k - 1 carved. The eleventh record drops the oldest,
                // the all-white one, yet still raises UndoStateSaved.
                f.Clay.RecordUndoState();
                f.Working[k, 0] = 0.5f;
            }
            Assert.Equal(11, saved);
            Assert.Equal(ClayCylinder.MAX_UNDO_STAGES, f.Clay.UndoStateCount);

            for (var undo = 1; undo <= 11; undo++)
            {
                f.Clay.RestoreUndoState();
                // Undo n goes back to before touch 11 - n; the eleventh has nothing left and changes nothing.
                var carved = Math.Max(11 - undo, 1);
                // After undo 3, texels 0 to 7 are carved. Undo 10 restores the snapshot with just
                // texel 0 carved, and undo 11 leaves it so, hence the lower limit of 1.
                for (var x = 0; x < 11; x++)
                    Assert.Equal(x < carved ? 0.5f : 1f, f.Working[x, 0]);
            }
            // Running out is reported by the undo that uses the last snapshot and again by the one
            // that finds none. Each entry is the press count at that moment, so UndoButtonPressed
            // must be raised before RanOutOfUndoStates.
            Assert.Equal([10, 11], ranOut);
        }
        finally
        {
            GameplayEvents.UndoStateSaved -= OnSaved;
            GameplayEvents.UndoButtonPressed -= OnUndo;
            GameplayEvents.RanOutOfUndoStates -= OnRanOut;
        }
    }

    [Theory]
    // A reference of another size is read at scaled coordinates (trunc(sx × x), trunc(sy × y)), not resampled:
    // the scaled texels match the clay while all the others differ.
    [InlineData(32, 32)]
    [InlineData(8, 8)]
    [InlineData(64, 4)]
    public void Rating_scales_coordinates_into_a_reference_of_another_size(int rw, int rh)
    {
        var f = new ClayFixture(mapWidth: W, mapHeight: W, withCamera: false);
        f.Working.Fill(0.5f);
        var reference = new Texture2D(rw, rh, new Color(0f, 0f, 0f));
        // For the 64 × 4 reference, sx is 4 and sy is 0.25, so clay coordinates (8, 8) map to (32,
        // 2).
        float sx = (float)rw / W, sy = (float)rh / W;
        for (var x = 0; x < W; x += ClayCylinder.SAMPLING_RES)
            for (var y = 0; y < W; y += ClayCylinder.SAMPLING_RES)
                reference.SetPixel((int)(sx * x), (int)(sy * y), new Color(0.5f, 0f, 0f));
        Assert.Equal(1f, f.Clay.RateDepthMap(reference), 5);

        reference.Fill(new Color(0.25f, 0f, 0f));
        // A uniform difference of 0.25 costs 0.25 of the full score of 1.
        Assert.Equal(0.75f, f.Clay.RateDepthMap(reference), 5);
        Assert.Equal(1f, f.Clay.RateDepthMap(null));
    }

    [Fact]
    public void Rating_right_after_an_undo_scores_the_restored_map()
    {
        var f = new ClayFixture(mapWidth: W, mapHeight: W, withCamera: false);
        var reference = new Texture2D(W, W, Color.White);
        f.Host.RunFrames(8);
        f.Clay.RecordUndoState();
        f.Working.Fill(0.2f);
        f.Host.RunFrames(1);
        Assert.Equal(0.2f, f.Clay.RateDepthMap(reference), 5);
        // No frame runs between the undo and the rating, so the score must come from the restored
        // white map at once. Before the undo, clay at 0.2 against white differs by 0.8 and scores
        // 0.2.
        f.Clay.RestoreUndoState();
        Assert.Equal(1f, f.Clay.RateDepthMap(reference), 5);
    }

    [Fact]
    public void Blur_smooths_across_the_seam_and_leaves_the_working_map_alone()
    {
        var f = new ClayFixture(mapWidth: W, mapHeight: H, withCamera: false);
        f.Working[0, 4] = 0f;
        f.Host.RunFrames(1);
        var blurred = f.Clay.BlurredDepthMap!;
        Assert.Equal(0f, f.Working[0, 4]);
        Assert.Equal(1f, f.Working[W - 1, 4]);
        Assert.True(blurred[0, 4] > 0f && blurred[0, 4] < 1f);
        // Columns 0 and W - 1 are neighbours on the cylinder, so a notch at column 0 must also
        // lower column 15; a blur clamped at the edge would leave it at 1.
        Assert.True(blurred[W - 1, 4] < 1f, "the blur wraps round the seam");
        Assert.True(blurred[0, 5] < 1f && blurred[0, 3] < 1f);
        Assert.Equal(1f, blurred[W / 2, 4]);
        Assert.Equal(blurred[0, 4], f.Clay.BlurredDepthTexture!.GetPixel(0, 4).R);

        f.Clay.CommitBlurredDepthMap();
        Assert.Equal(blurred[W - 1, 4], f.Working[W - 1, 4]);
    }

    [Fact]
    public void Blur_and_upload_run_only_when_the_map_or_the_blur_changed()
    {
        var f = new ClayFixture(mapWidth: W, mapHeight: H, withCamera: false);
        var shown = f.Clay.BlurredDepthTexture!;
        // Version shows when the texture was uploaded: it must stay put over idle frames, rise
        // once for three frames after one carve, and once more when blurIterations changes
        // although the map did not.
        var seen = shown.Version;
        f.Host.RunFrames(5);
        Assert.Equal(seen, shown.Version);

        f.Working[2, 2] = 0.4f;
        f.Host.RunFrames(3);
        Assert.Equal(seen + 1, shown.Version);
        Assert.True(f.Clay.BlurredDepthMap![2, 2] < 1f);

        f.Clay.blurIterations = 2;
        f.Host.RunFrames(2);
        Assert.Equal(seen + 2, shown.Version);
    }

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(2, 2, false)]
    [InlineData(1, 0, false)]
    public void Blur_is_a_plain_copy_with_no_rounds_or_while_stamping(int iterations, int downsample, bool stamping)
    {
        var f = new ClayFixture(mapWidth: W, mapHeight: H, withCamera: false);
        f.Clay.blurIterations = iterations;
        f.Clay.blurDownsample = downsample;
        if (stamping)
            f.Clay.RecordDepthMapBeforeStamping();
        f.Working[5, 4] = 0f;
        f.Host.RunFrames(1);
        var plain = iterations == 0 || stamping;
        // A blur raises the carved texel above 0 and pulls its neighbour below 1, so exact
        // equality tells a copy from a blur.
        Assert.Equal(plain, f.Clay.BlurredDepthMap![5, 4] == 0f);
        Assert.Equal(plain, f.Clay.BlurredDepthMap![6, 4] == 1f);
    }

    [Fact]
    public void Clean_whitens_the_map_and_drops_the_snapshots()
    {
        var f = new ClayFixture(mapWidth: W, mapHeight: H, withCamera: false);
        f.Clay.RecordUndoState();
        f.Working.Fill(0.3f);
        f.Clay.Clean();
        Assert.All(f.Working.Values, v => Assert.Equal(1f, v));
        Assert.Equal(0, f.Clay.UndoStateCount);
        Assert.Null(f.Clay.LocalDepthMap);
        f.Host.RunFrames(12);
        // A white map would read as RADIUS; after Clean the active reader reports 0 instead, even
        // once twelve frames have run.
        Assert.Equal(0f, f.Clay.GetActiveClayDepth(0f, 0f));
    }

    [Fact]
    public void Stamping_and_the_finished_vase_start_from_the_committed_blur()
    {
        var f = new ClayFixture(mapWidth: W, mapHeight: H, withCamera: false);
        f.Working[5, 4] = 0f;
        f.Host.RunFrames(1);
        // A separate array keeps the expected values fixed even if the clay later rewrites its
        // blur map.
        var blurred = f.Clay.BlurredDepthMap!.Values.ToArray();
        Assert.NotEqual(blurred, f.Working.Values);

        f.Clay.RecordDepthMapBeforeStamping();
        Assert.Equal(blurred, f.Working.Values);
        Assert.Equal(blurred, f.Clay.LocalDepthMapBeforeStamping!.Pixels.Select(p => p.R));
        Assert.True(f.Clay.IsStamping);

        f.Working[9, 2] = 0f;
        f.Host.RunFrames(1);
        var vase = f.Clay.GenerateFinishedMesh(null);
        Assert.NotNull(vase.GetComponent<MeshRenderer>()!.Mesh);
        // While stamping the blur is a plain copy, so the stamp's sharp edge reaches the vase unsmoothed.
        Assert.Equal(0f, f.Clay.LocalDepthMap!.GetPixel(9, 2).R);
        Assert.Equal(f.Working.Values, f.Clay.LocalDepthMap!.Pixels.Select(p => p.R));
    }

    [Fact]
    public void Depth_map_file_shows_the_working_map_the_right_way_up()
    {
        var f = new ClayFixture(mapWidth: W, mapHeight: H, withCamera: false);
        f.Working[3, 0] = 0f;
        f.Working[W - 1, H - 1] = 0.5f;
        var dir = Directory.CreateTempSubdirectory("clay");
        var previous = Environment.CurrentDirectory;
        try
        {
            // SaveDepthMapToFile writes DepthMap.png to the current directory, so the test points
            // that at its own folder. The setting belongs to the whole process.
            Environment.CurrentDirectory = dir.FullName;
            f.Clay.SaveDepthMapToFile();
            var png = Png.DecodeToTexture(File.ReadAllBytes(Path.Combine(dir.FullName, "DepthMap.png")))!;
            Assert.Equal((W, H), (png.Width, png.Height));
            // The dark texel is in row 0; a picture written upside down would bring it back in row
            // H - 1, which is checked to be white at the same column.
            Assert.Equal(0f, png.GetPixel(3, 0).R);
            Assert.Equal(0.5f, png.GetPixel(W - 1, H - 1).R, 2);
            Assert.Equal(1f, png.GetPixel(3, H - 1).R);
        }
        finally
        {
            // Restored before the delete, because some systems refuse to remove a process's
            // current directory.
            Environment.CurrentDirectory = previous;
            dir.Delete(true);
        }
    }
}
