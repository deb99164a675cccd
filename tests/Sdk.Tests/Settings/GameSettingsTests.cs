/*
 * Checks that a settings document is parsed into blocks with the right keys, defaults and limits,
 * and that the shipped default document agrees with the values a fresh object has. Tests send
 * small JSON texts through Parse, which reads them in full, and then compare the resulting block
 * with a newly constructed one. The range tests are driven by SpinformGameSettings.BOUNDS, so a
 * tuning value added to that table is tested against the extreme inputs without further work. The
 * last test covers when a received document may replace a stored one.
 */
using System.Globalization;
using VMCore;
using VMGameSettings;

namespace Sdk.Tests.Settings;

public sealed class GameSettingsTests
{
    /// <summary>
    /// Passing true fills the nested blocks at once, so callers can read them straight away. A
    /// block that is absent from the text is null unless GameSettings constructs it by default.
    /// </summary>
    private static GameSettings Parse(string json)
    {
        var settings = new GameSettings();
        settings.ParseResponse((Dictionary<string, object?>)JSON.JsonDecode(json)!, true);
        return settings;
    }

    /// <summary>
    /// In six of the rows the server key is spelled differently from the field; stampDepth is the
    /// one where they match. The value 0.75 has to lie inside each key's range, or clamping would
    /// change it.
    /// </summary>
    [Theory]
    [InlineData("horizontalResistanceMultiplier", nameof(SpinformGameSettings.horizontalResistanceMultipler))]
    [InlineData("stampMovementSpeed", nameof(SpinformGameSettings.stampMoveSpeed))]
    [InlineData("paintMaxAccel", nameof(SpinformGameSettings.paintMaxAcceleration))]
    [InlineData("verticalFinger", nameof(SpinformGameSettings.verticalResistanceFinger))]
    [InlineData("verticalPalm", nameof(SpinformGameSettings.verticalResistancePalm))]
    [InlineData("verticalThumb", nameof(SpinformGameSettings.verticalResistanceThumb))]
    [InlineData("stampDepth", nameof(SpinformGameSettings.stampDepth))]
    public void Each_tuning_key_fills_its_field_and_nothing_else(string key, string field)
    {
        SpinformGameSettings block = Parse($"{{\"spinformGameSettings\": {{\"{key}\": 0.75}}}}").spinformGameSettings!;
        var defaults = new SpinformGameSettings();
        // Comparing the other fields with their defaults catches a key that is bound to the wrong
        // field or to two. For a static field GetValue ignores the instance, so both sides read
        // the same value.
        foreach (var f in typeof(SpinformGameSettings).GetFields())
            Assert.Equal(f.Name == field ? 0.75f : f.GetValue(defaults), f.GetValue(block));
    }

    // What a document may carry for a tuning key, and what the key's reader must then see (null: the default).
    public static readonly (string json, float? number)[] EXTREMES =
    [
        ("0", 0f), ("-1", -1f), ("-1e9", -1e9f), ("100000000", 1e8f), ("1e30", 1e30f), ("1e-30", 1e-30f), ("2147483647", int.MaxValue),
        ("\"NaN\"", null), ("\"Infinity\"", null), ("\"abc\"", null), ("true", null), ("[1]", null), ("{}", null), ("null", null),
    ];

    /// <summary>
    /// Pairs each key with each extreme. Only the JSON text is passed on, and the test finds the
    /// expected number again by that text, so a text may appear only once in EXTREMES or Single
    /// throws.
    /// </summary>
    public static TheoryData<string, string> KeysAndExtremes()
    {
        var data = new TheoryData<string, string>();
        foreach (var bound in SpinformGameSettings.BOUNDS)
            foreach (var (json, _) in EXTREMES)
                data.Add(bound.Key, json);
        return data;
    }

    [Theory]
    [MemberData(nameof(KeysAndExtremes))]
    public void Every_tuning_value_is_brought_into_its_range_as_it_is_parsed_and_a_clamp_is_logged(string key, string json)
    {
        var bound = SpinformGameSettings.BOUNDS.Single(b => b.Key == key);
        // As a float, int.MaxValue becomes 2147483648, which is why the comparison below is
        // strict: that case still counts as an integer, while 1e30 is turned into null.
        float? number = EXTREMES.Single(e => e.json == json).number;
        // An integer key refuses a number no 32-bit integer holds, as any integer field does: the default stays.
        if (bound.IsInteger && number is { } big && Math.Abs((double)big) > 2147483648.0)
            number = null;
        var lines = new List<string>();
        // The log sink is shared by the whole process, so it is put back in the finally block even
        // when parsing throws.
        var previous = Platform.Core.Log.Sink;
        Platform.Core.Log.Sink = (_, line) => lines.Add(line);
        SpinformGameSettings block;
        try
        {
            block = Parse($"{{\"spinformGameSettings\": {{\"{key}\": {json}}}}}").spinformGameSettings!;
        }
        finally
        {
            Platform.Core.Log.Sink = previous;
        }

        // The field may be an int or a float, and Convert brings both to a float for one
        // comparison.
        float seen = Convert.ToSingle(typeof(SpinformGameSettings).GetField(bound.Field)!.GetValue(block), CultureInfo.InvariantCulture);
        float expected = number is { } n ? Math.Clamp(n, bound.Lowest, bound.Highest) : bound.Default;
        // Clamping comes before rounding. For an integer key whose range includes 0, 1e-30 passes
        // the clamp unchanged and then becomes 0.
        Assert.Equal(bound.IsInteger ? MathF.Round(expected) : expected, seen);
        // Only a readable number outside the range counts as clamped. Text, null or a refused
        // integer falls back to the default without a clamp message, and so does a number exactly
        // on a bound stay silent.
        bool clamped = number is { } m && (m < bound.Lowest || m > bound.Highest);
        Assert.Equal(clamped, lines.Any(l => l.Contains($"\"{key}\"")));
    }

    /// <summary>
    /// In order: a negative wait becomes 0, one in range is kept, a huge one stops at the maximum,
    /// and text that is not a number leaves the default of 1000.
    /// </summary>
    [Theory]
    [InlineData("-5", 0L)]
    [InlineData("2500", 2500L)]
    [InlineData("99999999999999", LoadGameSettings.MAX_TIMEOUT_MS)]
    [InlineData("\"soon\"", 1000L)]
    public void The_loading_wait_of_a_later_boot_is_bounded_as_it_is_parsed(string json, long expected)
    {
        GameSettings settings = Parse($"{{\"loadGameSettings\": {{\"timeoutOnSubsequentBoots\": {json}}}}}");
        Assert.Equal(expected, settings.loadGameSettings!.timeoutOnSubsequentBoots);
    }

    [Fact]
    public void The_bounds_table_holds_every_tuning_field_once_with_its_default_inside_its_range()
    {
        // Every number is bounded; a switch such as generatedOrders has nothing to clamp.
        var fields = typeof(SpinformGameSettings).GetFields().Where(f => !f.IsStatic && f.FieldType != typeof(bool)).Select(f => f.Name).Order();
        // Both lists are sorted, so the order of the table is free, but a field that is missing or
        // listed twice makes them differ.
        Assert.Equal(fields, SpinformGameSettings.BOUNDS.Select(b => b.Field).Order());
        Assert.Equal(SpinformGameSettings.BOUNDS.Length, SpinformGameSettings.BOUNDS.Select(b => b.Key).Distinct().Count());
        Assert.All(SpinformGameSettings.BOUNDS, b => Assert.InRange(b.Default, b.Lowest, b.Highest));
        // The shipped default document must not be clamped at every start.
        var shipped = GameSettingsInterface.LoadDefaultDocument().spinformGameSettings!;
        var fresh = new SpinformGameSettings();
        // The defaults were just shown to be in range, so equality with them means that the
        // shipped values need no clamping either.
        Assert.All(SpinformGameSettings.BOUNDS, b => Assert.Equal(
            typeof(SpinformGameSettings).GetField(b.Field)!.GetValue(fresh), typeof(SpinformGameSettings).GetField(b.Field)!.GetValue(shipped)));
    }

    [Fact]
    public void The_field_names_themselves_are_not_keys_where_they_differ()
    {
        SpinformGameSettings block = Parse("{\"spinformGameSettings\": {\"stampMoveSpeed\": 5, \"verticalResistanceFinger\": 5, \"horizontalResistanceMultipler\": 5}}").spinformGameSettings!;
        // These are the defaults. A 5 in any place would mean that the field name had been
        // accepted as a key.
        Assert.Equal((20f, 0.05f, 1f), (block.stampMoveSpeed, block.verticalResistanceFinger, block.horizontalResistanceMultipler));
    }

    [Fact]
    public void A_document_without_gdpr_keeps_the_default_block_and_other_blocks_stay_absent()
    {
        GameSettings settings = Parse("{\"gameID\": \"spinform\", \"ratingsSettings\": {\"enabled\": true}}");
        Assert.Equal(GDPR.DEFAULT_EU_COUNTRIES, settings.gdpr.euCountries);
        Assert.Equal(29, settings.gdpr.euCountries.Length);
        Assert.Equal(("GB", "AT"), (settings.gdpr.euCountries[0], settings.gdpr.euCountries[^1]));
        Assert.Equal((2, 1f, false), (settings.gdpr.showGDPRReminderEveryX, settings.gdpr.interstitialGlobalCoolDownNoConsentMultiplier, settings.gdpr.enabled));
        Assert.True(RatingExtension.GetRatingEnabled(settings));
        // The document sets only "enabled" in this block, so the threshold keeps its default of 4:
        // a partly filled block does not lose its other values.
        Assert.Equal(4, settings.ratingsSettings.ratingReviewThreshold);
        Assert.Null(settings.forceConnectionSettings);
        Assert.Null(settings.spinformGameSettings);
        Assert.Equal("default", settings.abGroup);
    }

    /// <summary>
    /// The array can be written to. If blocks shared one, the "XX" put into the first would show up
    /// in the second.
    /// </summary>
    [Fact]
    public void Every_block_gets_its_own_default_eu_list()
    {
        var a = new GDPR();
        a.euCountries[0] = "XX";
        Assert.Equal("GB", new GDPR().euCountries[0]);
    }

    [Fact]
    public void The_shipped_default_document_matches_the_construction_defaults()
    {
        GameSettings shipped = GameSettingsInterface.LoadDefaultDocument();
        var fresh = new GameSettings();
        Assert.Equal(("settings", "game", "spinform"), (shipped.objectID, shipped.objectType, shipped.gameID));
        // Comparing the encoded tables covers the mapped values of a block without naming its
        // fields here.
        Assert.Equal(JSON.JsonEncode(fresh.gdpr.GenerateHashTable(false)), JSON.JsonEncode(shipped.gdpr.GenerateHashTable(false)));
        Assert.Equal(JSON.JsonEncode(fresh.ratingsSettings.GenerateHashTable(false)), JSON.JsonEncode(shipped.ratingsSettings.GenerateHashTable(false)));
        Assert.Equal(JSON.JsonEncode(new SpinformGameSettings().GenerateHashTable(false)), JSON.JsonEncode(shipped.spinformGameSettings!.GenerateHashTable(false)));
        Assert.Null(shipped.forceConnectionSettings);
        Assert.Null(shipped.pushNotificationInfos);
    }

    /// <summary>
    /// The game is checked as well as the date: the third and fourth rows are newer than the stored
    /// copy but are refused for a foreign or missing gameID.
    /// </summary>
    [Theory]
    [InlineData("spinform", 5, 10, true)]
    [InlineData("spinform", 10, 5, false)]
    [InlineData("othergame", 5, 10, false)]
    [InlineData(null, 5, 10, false)]
    public void Only_a_newer_spinform_document_replaces_a_stored_copy(string? gameID, long storedUpdated, long receivedUpdated, bool newer)
    {
        var stored = new GameSettings { gameID = "spinform", updatedOn = storedUpdated };
        var received = new GameSettings { gameID = gameID, updatedOn = receivedUpdated };
        Assert.Equal(newer, received.IsNewer(stored));
    }
}
