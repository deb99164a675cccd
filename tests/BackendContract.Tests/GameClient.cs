using TestKit;
using System.Net;
using Microsoft.Data.Sqlite;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Spinform.Backend;

namespace BackendContract.Tests;

/// <summary>
/// A client written from the wire contract alone (not from the server's code): builds the envelope, signs it,
/// sends GET as a query and POST/PUT as a JSON body, and unwraps the answer.
/// </summary>
internal sealed class GameClient : IDisposable
{
    readonly HttpClient m_http = new();
    readonly Uri m_base;

    public GameClient(Uri baseUri) => m_base = baseUri;

    public string? PlayerId { get; set; }
    public string? CreationKey { get; set; }

    /// <summary>The client address a proxy in front of the service would name in X-Forwarded-For.</summary>
    public string? ForwardedFor
    {
        set
        {
            m_http.DefaultRequestHeaders.Remove("X-Forwarded-For");
            if (value is not null)
            {
                m_http.DefaultRequestHeaders.Add("X-Forwarded-For", value);
            }
        }
    }

    public string Url(string path) => m_base + path;

    public static string Sign(string key, string text) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(text)));

    /// <summary>The envelope as the client builds it: signed when a key is known, naming the player when one is.</summary>
    public JsonObject Envelope(string path, JsonObject? args = null)
    {
        string requestData = new JsonObject
        {
            ["args"] = args ?? new JsonObject(),
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["uri"] = Url(path),
        }.ToJsonString();
        return Wrap(requestData);
    }

    /// <summary>The envelope around a request_data text made elsewhere.</summary>
    public JsonObject Wrap(string requestData)
    {
        var envelope = new JsonObject
        {
            ["install_id"] = "install-1",
            ["game_id"] = "spinform",
            ["game_edition_id"] = "android",
            ["game_edition_version"] = "1.0.0",
            ["auth_resource_variant"] = null,
            ["utc_offset"] = 0,
            ["request_data"] = requestData,
        };
        if (CreationKey is not null)
        {
            envelope["request_data_hash"] = Sign(CreationKey, requestData);
        }
        if (PlayerId is not null)
        {
            envelope["auth_player_id"] = PlayerId;
        }
        return envelope;
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, JsonObject? args = null) =>
        SendEnvelopeAsync(method, path, Envelope(path, args), PlayerId);

    public Task<HttpResponseMessage> SendEnvelopeAsync(HttpMethod method, string path, JsonObject envelope, string? urlPlayerId)
    {
        string url = Url(path);
        HttpRequestMessage request;
        if (method == HttpMethod.Get)
        {
            var parts = envelope.Select(pair => Uri.EscapeDataString(pair.Key) + "=" + Uri.EscapeDataString(QueryText(pair.Value)));
            request = new HttpRequestMessage(method, url + "?" + string.Join("&", parts));
        }
        else
        {
            if (urlPlayerId is not null)
            {
                url += "?auth_player_id=" + Uri.EscapeDataString(urlPlayerId);
            }
            request = new HttpRequestMessage(method, url)
            {
                Content = new StringContent(envelope.ToJsonString(), Encoding.UTF8, "application/json"),
            };
        }
        return m_http.SendAsync(request);
    }

    static string QueryText(JsonNode? value) => value switch
    {
        null => "null",
        JsonValue v when v.TryGetValue(out string? text) => text,
        _ => value.ToJsonString(),
    };

    /// <summary>The decoded "response" text of a standard answer.</summary>
    public static async Task<JsonObject> InnerAsync(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var outer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        return JsonNode.Parse(outer["response"]!.GetValue<string>())!.AsObject();
    }

    public static async Task<JsonObject> JsonAsync(HttpResponseMessage response) =>
        JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();

    /// <summary>Creates a player as a first start does and keeps its id and key for the requests that follow.</summary>
    public async Task<JsonObject> CreatePlayerAsync()
    {
        var envelope = Envelope("users");
        envelope["locale"] = "en";
        envelope["vendor_id"] = "VENDOR-1";
        envelope["client_ab_groups"] = new JsonObject { ["test_a"] = "group_2" };
        var inner = await InnerAsync(await SendEnvelopeAsync(HttpMethod.Post, "users", envelope, null));
        var resources = inner["resources"]!.AsObject();
        PlayerId = resources["order"]![0]!.GetValue<string>();
        CreationKey = resources["creation_key"]!.GetValue<string>();
        return inner;
    }

    public async Task<JsonObject> SummaryAsync() => await JsonAsync(await m_http.GetAsync(Url("admin/summary")));

    public Task<HttpResponseMessage> PostJsonAsync(string path, string body) =>
        m_http.PostAsync(Url(path), new StringContent(body, Encoding.UTF8, "application/json"));

    public Task<HttpResponseMessage> DeleteAsync(string path) => m_http.DeleteAsync(Url(path));

    public void Dispose() => m_http.Dispose();
}

/// <summary>A fresh server per test on a free loopback port, with its own database and settings file.</summary>
public abstract class ServerTest : IAsyncLifetime
{
    readonly string m_folder = Path.Combine(Path.GetTempPath(), "backend-tests", Guid.NewGuid().ToString("N"));
    BackendServer? m_server;
    GameClient? m_client;

    protected virtual bool Admin => true;

    protected virtual string? AdminToken => null;

    /// <summary>Changes to the options the test's server starts with.</summary>
    protected virtual ServerOptions Adjust(ServerOptions options) => options;

    /// <summary>True to run on a PostgreSQL database of the test's own instead of a SQLite file.</summary>
    protected virtual bool OnPostgres => false;

    protected string? DbUrl { get; private set; }

    protected string SettingsPath => Path.Combine(m_folder, "settings.json");
    internal GameClient Client => m_client!;
    protected BackendServer Server => m_server!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(m_folder);
        File.WriteAllText(SettingsPath, """{"gameID":"spinform","abGroup":"first"}""");
        if (OnPostgres)
        {
            DbUrl = await Postgres.CreateDatabaseAsync();
        }
        var options = new ServerOptions
        {
            DbUrl = DbUrl,
            Port = 0,
            DbPath = Path.Combine(m_folder, "backend.db"),
            SettingsPath = SettingsPath,
            Admin = Admin,
            AdminToken = AdminToken,
            Quiet = true,
        };
        m_server = await BackendServer.StartAsync(Adjust(options));
        m_client = new GameClient(m_server.BaseUri);
    }

    /// <summary>Stops the server and starts a new one on the same files; the client keeps its player and key.</summary>
    protected async Task RestartAsync(Func<Task>? whileStopped = null, Func<ServerOptions, ServerOptions>? change = null)
    {
        var options = m_server!.Options;
        await m_server.DisposeAsync();
        if (whileStopped is not null)
        {
            await whileStopped();
        }
        m_server = await BackendServer.StartAsync(change is null ? options : change(options));
        var client = new GameClient(m_server.BaseUri) { PlayerId = m_client!.PlayerId, CreationKey = m_client.CreationKey };
        m_client.Dispose();
        m_client = client;
    }

    public async Task DisposeAsync()
    {
        m_client?.Dispose();
        if (m_server is not null)
        {
            await m_server.DisposeAsync();
        }
        if (DbUrl is not null)
        {
            await Postgres.DropDatabaseAsync(DbUrl);
        }
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>Runs a statement on the test's database, whichever kind it is.</summary>
    protected async Task ExecuteSqlAsync(string sql)
    {
        if (DbUrl is not null)
        {
            await Postgres.ExecuteAsync(DbUrl, sql);
            return;
        }
        await using var connection = new SqliteConnection($"Data Source={m_server!.Options.DbPath};Pooling=False");
        connection.Open();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>The first column of every row a query returns, as texts, from the test's database.</summary>
    protected async Task<List<string>> ReadTextsAsync(string sql)
    {
        if (DbUrl is not null)
        {
            return await Postgres.ReadTextsAsync(DbUrl, sql);
        }
        await using var connection = new SqliteConnection($"Data Source={m_server!.Options.DbPath};Pooling=False");
        connection.Open();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var texts = new List<string>();
        while (await reader.ReadAsync())
        {
            texts.Add(reader.GetString(0));
        }
        return texts;
    }

    internal async Task<long> CountAsync(string name) => (long)(await Client.SummaryAsync())[name]!;
}
