
namespace VMServer.Requests;

/// <summary>
/// A document of an SDK type whose fields this game never reads (inventory, bank, cross-promotion...):
/// it keeps its whole table so it survives the cache round trip unchanged.
/// </summary>
public sealed class UntypedServerDocument : ServerObjectDocument
{
    public override Dictionary<string, object?> GenerateHashTable(bool onlyUploadableFields)
    {
        var table = new Dictionary<string, object?>();
        if (m_responseData is not null)
            foreach (var (key, value) in m_responseData)
                table[key] = value;
        foreach (var (key, value) in base.GenerateHashTable(onlyUploadableFields))
            table[key] = value;
        return table;
    }
}
