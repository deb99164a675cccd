/*
 * Turns the backend's consent table into objects: FromTable creates the record and ParseResponse
 * fills it through the mappings, which tie each table key to a field by name, with one Element for
 * each consent.
 */
using VMServer.Requests;

namespace VMGDPR.GDPR;

/// <summary>The backend's record of the player's consents, carried with the player record.</summary>
public class GDPRConsentRecord : ServerObjectDocument
{
    public const string OBJECT_TYPE = "gdpr_consent_record";

    public class Element : ServerObjectBase
    {
        public string? consentID;
        public string? status;
        /// <summary>
        /// Compared by GDPRManager with the stored answer time, which is in epoch milliseconds.
        /// </summary>
        public long deviceTime;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<string?>("consent_id", nameof(consentID), true);
            AddMapping<string?>("status", nameof(status), true);
            AddMapping<long>("device_time", nameof(deviceTime), true);
        }
    }

    public Element[]? consents;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<Element[]?>("consents", nameof(consents), true);
    }

    /// <summary>
    /// No table gives null, not an empty record.
    /// </summary>
    public static GDPRConsentRecord? FromTable(Dictionary<string, object?>? table)
    {
        if (table is null)
            return null;
        var record = new GDPRConsentRecord();
        record.ParseResponse(table, true);
        return record;
    }
}
