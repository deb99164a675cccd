namespace VMAnalytics;

/// <summary>Registered for the attribution service; it takes no named events.</summary>
public class TenjinProvider : Provider
{
    public TenjinProvider()
    {
        m_providerName = "Tenjin";
    }
}
