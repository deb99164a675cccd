namespace VMServer.Requests;

/// <summary>A stored server object: its id, type name and time stamps (epoch ms).</summary>
public class ServerObjectDocument : ServerObjectBase
{
    private static readonly string[] s_documentKeys = ["object_id", "object_type", "deleted_on", "created_on", "updated_on"];

    public string? objectID;
    public string? objectType;
    public long deletedOn;
    public long createdOn;
    public long updatedOn;

    /// <summary>Created on the client and not yet known to the server.</summary>
    public bool isTempObject;

    /// <summary>A stored copy that refuses to be replaced by a received one.</summary>
    public virtual bool DisableOverwriteCache => false;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<string?>("object_id", nameof(objectID), true);
        AddMapping<string?>("object_type", nameof(objectType), true);
        AddMapping<long>("deleted_on", nameof(deletedOn), true);
        AddMapping<long>("created_on", nameof(createdOn), true);
        AddMapping<long>("updated_on", nameof(updatedOn), true);
    }

    public override string? GetObjectID()
    {
        return objectID;
    }

    /// <summary>True when there is no stored document, or the stored one allows it and was updated earlier.</summary>
    public override bool IsNewer(ServerObjectBase? cacheData)
    {
        if (cacheData is not ServerObjectDocument stored)
        {
            return true;
        }
        if (stored.DisableOverwriteCache)
        {
            return false;
        }
        return stored.updatedOn < updatedOn;
    }

    /// <summary>Marks a client-made object as temporary under the given id and its class's registered type name.</summary>
    public override void Initialise(string objectID)
    {
        isTempObject = true;
        this.objectID = objectID;
        objectType = ServerObjectFactory.GetObjectType(GetType());
    }

    /// <summary>Parses only the five document keys; the rest waits for <see cref="ServerObjectBase.Populate"/>.</summary>
    public override void ParseResponePartial(Dictionary<string, object?> responseData, bool initEmptyArrays)
    {
        foreach (string key in s_documentKeys)
        {
            ParseMappedKey(responseData, key, initEmptyArrays);
        }
    }
}
