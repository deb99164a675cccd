using VMCore;
using VMGameSettings;

namespace Sdk.Tests.Settings;

public sealed class GameSettingsTests
{
    private static GameSettings Parse(string json)
    {
        var settings = new GameSettings();
        settings.ParseResponse((Dictionary<string, object?>)JSON.JsonDecode(json)!, true);
        return settings;
    }

    [Theory]
    [InlineData("horizontalResistanceMultiplier", nameof(SpinformGameSettings.horizontalResistanceMultipler))]
    [InlineData("stampMovementSpeed", nameof(SpinformGameSettings.stampMoveSpeed))]
    [InlineData("paintMaxAccel", nameof(SpinformGameSettings.paintMaxAcceleration))]
    [InlineData("verticalFinger", nameof(SpinformGameSettings.verticalResistanceFinger))]
    [InlineData("verticalPalm", nameof(SpinformGameSettings.verticalResistancePalm))]
    [InlineData("verticalThumb", nameof(SpinformGameSettings.verticalResistanceThumb))]
    [InlineData("stampDepth", nameof(SpinformGameSettings.stampDepth))]
    public void EachTuningKeyFillsItsFieldAndNothingElse(string key, string field)
    {
        SpinformGameSettings block = Parse($"{{\"spinformGameSettings\": {{\"{key}\": 7.5}}}}").spinformGameSettings!;
        var defaults = new SpinformGameSettings();
        foreach (var f in typeof(SpinformGameSettings).GetFields())
            Assert.Equal(f.Name == field ? 7.5f : f.GetValue(defaults), f.GetValue(block));
    }

    [Fact]
    public void TheFieldNamesThemselvesAreNotKeysWhereTheyDiffer()
    {
        SpinformGameSettings block = Parse("{\"spinformGameSettings\": {\"stampMoveSpeed\": 5, \"verticalResistanceFinger\": 5, \"horizontalResistanceMultipler\": 5}}").spinformGameSettings!;
        Assert.Equal((20f, 0.05f, 1f), (block.stampMoveSpeed, block.verticalResistanceFinger, block.horizontalResistanceMultipler));
    }

    [Fact]
    public void ADocumentWithoutGdprKeepsTheDefaultBlockAndOtherBlocksStayAbsent()
    {
        GameSettings settings = Parse("{\"gameID\": \"spinform\", \"ratingsSettings\": {\"enabled\": true}}");
        Assert.Equal(GDPR.DEFAULT_EU_COUNTRIES, settings.gdpr.euCountries);
        Assert.Equal(29, settings.gdpr.euCountries.Length);
        Assert.Equal(("GB", "AT"), (settings.gdpr.euCountries[0], settings.gdpr.euCountries[^1]));
        Assert.Equal((2, 1f, false), (settings.gdpr.showGDPRReminderEveryX, settings.gdpr.interstitialGlobalCoolDownNoConsentMultiplier, settings.gdpr.enabled));
        Assert.True(RatingExtension.GetRatingEnabled(settings));
        Assert.Equal(4, settings.ratingsSettings.ratingReviewThreshold);
        Assert.Null(settings.forceConnectionSettings);
        Assert.Null(settings.spinformGameSettings);
        Assert.Equal("default", settings.abGroup);
    }

    [Fact]
    public void EveryBlockGetsItsOwnDefaultEuList()
    {
        var a = new GDPR();
        a.euCountries[0] = "XX";
        Assert.Equal("GB", new GDPR().euCountries[0]);
    }

    [Fact]
    public void TheShippedDefaultDocumentMatchesTheConstructionDefaults()
    {
        GameSettings shipped = GameSettingsInterface.LoadDefaultDocument();
        var fresh = new GameSettings();
        Assert.Equal(("settings", "game", "spinform"), (shipped.objectID, shipped.objectType, shipped.gameID));
        Assert.Equal(JSON.JsonEncode(fresh.gdpr.GenerateHashTable(false)), JSON.JsonEncode(shipped.gdpr.GenerateHashTable(false)));
        Assert.Equal(JSON.JsonEncode(fresh.ratingsSettings.GenerateHashTable(false)), JSON.JsonEncode(shipped.ratingsSettings.GenerateHashTable(false)));
        Assert.Equal(JSON.JsonEncode(new SpinformGameSettings().GenerateHashTable(false)), JSON.JsonEncode(shipped.spinformGameSettings!.GenerateHashTable(false)));
        Assert.Null(shipped.forceConnectionSettings);
        Assert.Null(shipped.pushNotificationInfos);
    }

    [Theory]
    [InlineData("spinform", 5, 10, true)]
    [InlineData("spinform", 10, 5, false)]
    [InlineData("othergame", 5, 10, false)]
    [InlineData(null, 5, 10, false)]
    public void OnlyANewerSpinformDocumentReplacesAStoredCopy(string? gameID, long storedUpdated, long receivedUpdated, bool newer)
    {
        var stored = new GameSettings { gameID = "spinform", updatedOn = storedUpdated };
        var received = new GameSettings { gameID = gameID, updatedOn = receivedUpdated };
        Assert.Equal(newer, received.IsNewer(stored));
    }
}
