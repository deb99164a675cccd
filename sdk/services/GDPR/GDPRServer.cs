/*
 * Packs one consent answer into a PUT analytics request and hands it to ServerAnalytics. Both
 * public methods end in the same private sender, so a GDPR answer and a privacy policy answer have
 * the same shape and differ only in the id passed in.
 */
using VMAnalytics;

namespace VMGDPR.GDPR;

/// <summary>Consent updates to the backend: queued, retried from disk after a restart, sent even while frozen.</summary>
public class GDPRServer
{
    public const string ENDPOINT = "gdpr";
    public const string ACTION = "consent";

    public void UpdateGDPRAgreed(string version, bool agreed, long time) => SendUpdatedGDPRAgreed(version, agreed, time);

    public void UpdatePrivacyPolicyAgreed(string version, bool agreed, long time) => SendUpdatedGDPRAgreed(version, agreed, time);

    private static void SendUpdatedGDPRAgreed(string consentId, bool agreed, long time)
    {
        var request = new AnalyticsRequest
        {
            method = "PUT",
            endpoint = ENDPOINT,
            action = ACTION,
            retryRequestFromDisk = true,
            ignoreFrozenRequestsFlag = true,
        };
        request.args["consent_list"] = new List<object?>
        {
            new Dictionary<string, object?>
            {
                ["consent_id"] = consentId,
                ["status"] = agreed ? GDPRManager.CONSENTED : GDPRManager.REFUSED,
                ["device_time"] = time,
            },
        };
        // Logged before the dispatch, so an entry means the request was handed over, not that it
        // arrived.
        ServerAnalytics.SentLog.Add($"gdpr/consent: {consentId} {(agreed ? GDPRManager.CONSENTED : GDPRManager.REFUSED)}");
        ServerAnalytics.Dispatch(request);
    }
}
