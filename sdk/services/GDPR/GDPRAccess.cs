using VMGDPR.GDPR;

namespace VMCore.Services
{
    public partial interface IGDPRManager
    {
        /// <summary>The backend's consent record that came with the player record.</summary>
        void SetConsentRecord(GDPRConsentRecord? record);
    }
}

namespace VMCore
{
    public sealed partial class Umbrella
    {
        public partial class GDPRAccess
        {
            /// <summary>Hands the consent manager the consent record of the player record.</summary>
            public void SetConsentRecord(GDPRConsentRecord? record) => m_gdprManager?.SetConsentRecord(record);
        }
    }
}
