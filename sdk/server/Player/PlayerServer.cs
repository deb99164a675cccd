using VMServer.Requests;
using VMServer.Server;

namespace VMServer.Player;

/// <summary>The requests of the "users" endpoint.</summary>
public sealed class PlayerServer
{
    public const string ENDPOINT = "users";

    private readonly Server.Server m_server;

    public PlayerServer(Server.Server server)
    {
        m_server = server;
    }

    /// <summary>POST "users": sent without a player id; "locale", "client_ab_groups" and "vendor_id" in the envelope.</summary>
    public string CreatePlayer(string? locale, Dictionary<string, object?>? clientABGroups, string vendorID,
        Action<ResponseObjectHandler?> finished, Action<Dictionary<string, object?>> error)
    {
        var payload = new Dictionary<string, object?> { ["locale"] = locale ?? "" };
        if (clientABGroups is { Count: > 0 })
            payload["client_ab_groups"] = clientABGroups;
        payload["vendor_id"] = vendorID;
        var request = new Request { method = "POST", endpoint = ENDPOINT, forceDoRequest = true, unAuthPayload = payload };
        return m_server.QueueRequest(request, null, error, finished, null, 0, -1);
    }

    /// <summary>GET "users/{id}" with "player_ids"; processed even while requests are frozen.</summary>
    public string GetPlayer(string authPlayerID, Action<ResponseObjectHandler?> finished, Action<Dictionary<string, object?>> error)
    {
        var request = new Request { method = "GET", endpoint = ENDPOINT, uriObject = authPlayerID, ignoreFrozenRequestsFlag = true };
        new BaseOptions().UpdateArgs(request.requestData.args);
        request.requestData.args["player_ids"] = new List<object?> { authPlayerID };
        return m_server.QueueRequest(request, null, error, finished, null, 0, -1);
    }

    public string UpdatePlayerAdvertisingID(string authPlayerID, string advertisingID, Action<ResponseObjectHandler?> finished, Action<Dictionary<string, object?>> error) =>
        Update(authPlayerID, new UpdateFields { advertisingID = advertisingID }, finished, error);

    public string UpdatePlayerNotificationToken(string authPlayerID, string token, Action<ResponseObjectHandler?> finished, Action<Dictionary<string, object?>> error) =>
        Update(authPlayerID, new UpdateFields { pushNotificationToken = token }, finished, error);

    /// <summary>The fields of an update, each sent only when not empty.</summary>
    public sealed class UpdateFields
    {
        public string? country;
        public string? facebookAuthCode;
        public string? facebookID;
        public string? facebookBusinessToken;
        public string? name;
        public string? pushNotificationToken;
        public string? advertisingID;
        public string? vendorID;
        public string? adjustID;
    }

    public string Update(string authPlayerID, UpdateFields fields, Action<ResponseObjectHandler?> finished, Action<Dictionary<string, object?>> error)
    {
        var request = new Request { method = "PUT", endpoint = ENDPOINT, uriObject = authPlayerID };
        var args = request.requestData.args;
        new BaseOptions().UpdateArgs(args);
        void Add(string key, string? value)
        {
            if (!string.IsNullOrEmpty(value))
                args[key] = value;
        }
        Add("country", fields.country);
        Add("facebook_auth_code", fields.facebookAuthCode);
        Add("facebook_id", fields.facebookID);
        Add("facebook_business_token", fields.facebookBusinessToken);
        Add("name", fields.name);
        Add("push_notification_token", fields.pushNotificationToken);
        Add("advertising_id", fields.advertisingID);
        Add("vendor_id", fields.vendorID);
        Add("adjust_id", fields.adjustID);
        return m_server.QueueRequest(request, null, error, finished, null, 0, -1);
    }
}
