namespace VMServer.Requests
{
    /// <summary>
    /// A document of an SDK type whose fields this game never reads (inventory, bank, cross-promotion...):
    /// it keeps its whole table so it survives the cache round trip unchanged.
    /// </summary>
    public sealed class UntypedServerDocument : ServerObjectDocument
    {
        public override Dictionary<string, object?> GenerateHashTable(bool onlyUploadableFields = false)
        {
            var table = m_responseData is null ? [] : new Dictionary<string, object?>(m_responseData);
            foreach (var (key, value) in base.GenerateHashTable(onlyUploadableFields))
                table[key] = value;
            return table;
        }
    }
}
