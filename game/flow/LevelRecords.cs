using VMServer.Requests;

namespace GameRequests;

/// <summary>A server level record ("spinform_level"); the level sequence itself comes from the local lists.</summary>
public class Level : ServerObjectDocument
{
    public string? category;
    public string? levelType;
    public string? clientID;
    public string[]? miniGameID;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<string?>("category_id", nameof(category), true);
        AddMapping<string?>("level_type", nameof(levelType), true);
        AddMapping<string?>("client_id", nameof(clientID), true);
        AddMapping<string[]?>("minigame_ids", nameof(miniGameID), true);
    }
}

/// <summary>The server's order of level ids ("level_order").</summary>
public class LevelOrder : ServerObjectDocument
{
    public string[]? orderedLevelIDs;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<string[]?>("ordered_level_ids", nameof(orderedLevelIDs), true);
    }
}
