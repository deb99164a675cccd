/*
 * Gives callers one entry to both analytics pipelines: named events go to the handler, typed
 * records to the record manager. Each call casts the umbrella's stored service to its concrete
 * class, and a failed cast turns the call into no action, or into a null or −1 result.
 */
using VMAnalytics;
using VMAnalytics.Records;

namespace VMCore;

public sealed partial class Umbrella
{
    public partial class AnalyticsAccess
    {
        /// <summary>
        /// The cast yields null both for a missing manager and for one of another class, so callers
        /// cannot tell the two apart.
        /// </summary>
        private AnalyticsManager? Records => m_analyticsManager as AnalyticsManager;

        public void SendEvent(string eventName, AnalyticsHandler.Param[] parameters) =>
            (m_analyticsHandler as AnalyticsHandler)?.SendEvent(eventName, parameters);

        public void AddEvent(ClosedSchema record) => Records?.AddInstantEvent(record);

        public void AddEvent(OpenSchema record) => Records?.AddOpenEvent(record);

        /// <summary>The record's key, or −1 when it was not stored (no manager, or the key was taken).</summary>
        public int AddEventWithKey(OpenSchema record) => Records?.AddOpenEventWithKey(record) ?? -1;

        public T? GetOrJoinEvent<T>() where T : OpenSchema => Records?.GetOpenOrJoinEvent<T>();

        public T? GetOrJoinEventWithKey<T>(int key) where T : OpenSchema => Records?.GetOpenOrJoinEventWithKey<T>(key);

        public void CloseEvent<T>() where T : OpenSchema => Records?.CloseOpenEvent<T>();

        public void CloseEventWithKey<T>(int key) where T : OpenSchema => Records?.CloseOpenEventWithKey<T>(key);
    }
}
