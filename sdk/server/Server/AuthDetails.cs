using Platform.Storage;

namespace VMServer.Server;

/// <summary>
/// Who this installation is to the backend. Plain values live in the preferences store; the signing key and
/// the access token are secrets and live in the encrypted credential store under the same names.
/// </summary>
public sealed class AuthDetails
{
    public const string KEY_CREATION_KEY = "authCreationKey";
    public const string KEY_PLAYER_ID = "authPlayerId";
    public const string KEY_INSTALL_ID = "authInstallId";
    public const string KEY_GAME_EDITION_ID = "authGameEditionId";
    public const string KEY_GAME_EDITION_VERSION = "authGameEditionVersion";
    public const string KEY_FACEBOOK_ACCESS_TOKEN = "facebookAccessToken";
    public const string KEY_RESOURCE_VARIANT = "authResourceVariant";
    public const string KEY_FREEZE_REQUESTS = "freezeRequests";

    private readonly Prefs m_prefs;
    private readonly CredentialStore m_credentials;

    public AuthDetails(Prefs prefs, CredentialStore credentials)
    {
        m_prefs = prefs;
        m_credentials = credentials;
    }

    public string authCreationKey { get; set; } = "";
    public string authPlayerId { get; set; } = "";
    public string authInstallId { get; set; } = "";
    public string authGameEditionId { get; set; } = "";
    public string authGameEditionVersion { get; set; } = "";
    public string facebookAccessToken { get; set; } = "";
    public string authResourceVariant { get; set; } = "";
    public bool freezeRequests { get; set; }

    public void Load()
    {
        authCreationKey = m_credentials.Get(KEY_CREATION_KEY) ?? "";
        facebookAccessToken = m_credentials.Get(KEY_FACEBOOK_ACCESS_TOKEN) ?? "";
        // The identity is kept beside the key too: preferences lost in both generations must not make a new install.
        authPlayerId = PrefOrKept(KEY_PLAYER_ID);
        authInstallId = PrefOrKept(KEY_INSTALL_ID);
        authGameEditionId = m_prefs.GetString(KEY_GAME_EDITION_ID);
        authGameEditionVersion = PrefOrKept(KEY_GAME_EDITION_VERSION);
        ReloadResourceVariant();
        freezeRequests = m_prefs.GetInt(KEY_FREEZE_REQUESTS) == 1;
    }

    public void ReloadResourceVariant() => authResourceVariant = m_prefs.GetString(KEY_RESOURCE_VARIANT);

    /// <summary>Writes every value but the resource variant, then saves the preferences store.</summary>
    public void Save()
    {
        SetSecret(KEY_CREATION_KEY, authCreationKey);
        SetSecret(KEY_FACEBOOK_ACCESS_TOKEN, facebookAccessToken);
        SetSecret(KEY_PLAYER_ID, authPlayerId);
        SetSecret(KEY_INSTALL_ID, authInstallId);
        SetSecret(KEY_GAME_EDITION_VERSION, authGameEditionVersion);
        m_prefs.SetString(KEY_PLAYER_ID, authPlayerId);
        m_prefs.SetString(KEY_INSTALL_ID, authInstallId);
        m_prefs.SetString(KEY_GAME_EDITION_ID, authGameEditionId);
        m_prefs.SetString(KEY_GAME_EDITION_VERSION, authGameEditionVersion);
        m_prefs.SetInt(KEY_FREEZE_REQUESTS, freezeRequests ? 1 : 0);
        m_prefs.Save();
    }

    private string PrefOrKept(string key)
    {
        string value = m_prefs.GetString(key);
        return value.Length > 0 ? value : m_credentials.Get(key) ?? "";
    }

    private void SetSecret(string name, string value)
    {
        if (value.Length == 0)
            m_credentials.Delete(name);
        else
            m_credentials.Set(name, value);
    }

    public override string ToString() => $"AuthDetails(player {authPlayerId}, install {authInstallId})";
}
