/*
 * Builds the on-disk world the server tests run in: document types covering the mapped field
 * kinds, a transport that only records, and a fixture joining temp folders to a client. The
 * fixture's constructor creates the folders, points the process-wide resource root at the content
 * folder, registers the types and then makes the first client. Tests store documents, drive the
 * client and read results back from its cache or the data folder. Preferences, transport and
 * server are replaced together on a restart, so references taken earlier belong to the previous
 * client. Disposal has to run, because the resource root is static state.
 */
using Platform.Content;
using Platform.Http;
using Platform.Storage;
using VMServer.Requests;
using VMServer.Server;

namespace Sdk.Tests.Server;

/// <summary>A test document with a field of every kind the mapping converts.</summary>
public class TestItem : ServerObjectDocument
{
    public string? name;
    public int count;
    public long big;
    public float ratio;
    public bool flag;
    public int[]? numbers;
    public string[][]? grid;
    public Dictionary<string, int>? scores;
    public TestPart? part;
    public TestPart[]? parts;

    protected override void AddMappings()
    {
        base.AddMappings();
        // The quoted key is what payloads carry, while nameof follows the field through a rename,
        // so renaming a field leaves the payload format alone.
        AddMapping<string?>("name", nameof(name), true);
        AddMapping<int>("count", nameof(count), true);
        AddMapping<long>("big", nameof(big), true);
        AddMapping<float>("ratio", nameof(ratio), true);
        AddMapping<bool>("flag", nameof(flag), true);
        AddMapping<int[]?>("numbers", nameof(numbers), true);
        AddMapping<string[][]?>("grid", nameof(grid), true);
        AddMapping<Dictionary<string, int>?>("scores", nameof(scores), true);
        AddMapping<TestPart?>("part", nameof(part), true);
        AddMapping<TestPart[]?>("parts", nameof(parts), true);
    }
}

/// <summary>
/// Inherits the fields and mappings unchanged. It differs only in being registered under its own
/// type name, so Item can build it and still cast the result to TestItem.
/// </summary>
public sealed class TestSubItem : TestItem;

public sealed class TestPart : ServerObjectBase
{
    public string? label;

    protected override void AddMappings() => AddMapping<string?>("label", nameof(label), true);
}

/// <summary>A transport that answers nothing until told: records every request and lets a test complete it.</summary>
public sealed class ScriptedTransport : IHttpTransport
{
    /// <summary>
    /// Kept in sending order. Completed entries stay in the list, so an index names the same
    /// request for as long as this transport is in use.
    /// </summary>
    public List<(HttpRequestData request, Action<HttpResult?> complete)> Sent { get; } = [];

    public void Send(HttpRequestData request, Action<HttpResult?> completed) => Sent.Add((request, completed));
}

/// <summary>
/// A backend client over a temp data folder and a temp content folder: its own preferences, credentials,
/// cache files and shipped resources. <see cref="NewServer"/> makes a fresh client on the same folders (a restart).
/// </summary>
public sealed class BackendFixture : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("spinform-backend-").FullName;
    private readonly string? m_oldResources;

    public BackendFixture()
    {
        DataPath = Path.Combine(m_root, "data");
        ContentPath = Path.Combine(m_root, "content");
        Directory.CreateDirectory(DataPath);
        // CreateDirectory makes missing parents too, so this one call also creates the content
        // folder and Configs.
        Directory.CreateDirectory(Path.Combine(ContentPath, "Configs", "Diffs"));
        // Must be read before the next line overwrites it, since Dispose puts this value back.
        m_oldResources = Resources.Root;
        Resources.Root = ContentPath;
        // Item and Untyped create documents by type name, so the names have to be known before a
        // test calls them.
        RegisterTypes();
        NewServer();
    }

    public string DataPath { get; }

    public string ContentPath { get; }

    public Prefs Prefs { get; private set; } = null!;

    public VMServer.Server.Server Server { get; private set; } = null!;

    public ServerCache Cache => Server.GetServerCache();

    /// <summary>
    /// Replaced on a restart, so Sent is empty again and requests held by the old transport no
    /// longer show up here.
    /// </summary>
    public ScriptedTransport Transport { get; private set; } = new();

    public static void RegisterTypes()
    {
        ServerObjectFactory.RegisterType<TestItem>("test_item");
        ServerObjectFactory.RegisterType<TestSubItem>("test_sub_item");
        VMServer.Server.Server.RegisterSdkObjectTypes();
    }

    /// <summary>A new client on the same folders, as after a restart (preferences flushed first).</summary>
    public VMServer.Server.Server NewServer()
    {
        // Null only on the call from the constructor. Later calls flush first, because the next
        // line reads the preferences back from the folder.
        Prefs?.Save();
        Prefs = Prefs.Open(DataPath);
        Transport = new ScriptedTransport();
        Server = new VMServer.Server.Server(Prefs, CredentialStore.Open(DataPath), DataPath, Transport);
        return Server;
    }

    public string DataFile(string name) => Path.Combine(DataPath, name);

    public void WriteContent(string resourcePath, string extension, byte[] bytes)
    {
        // The extension is appended as given, so it must bring its own dot: "Configs/a" with
        // ".json" becomes Configs/a.json under the content folder.
        string path = Path.Combine(ContentPath, resourcePath.Replace('/', Path.DirectorySeparatorChar) + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void WriteContent(string resourcePath, string extension, string text) =>
        WriteContent(resourcePath, extension, System.Text.Encoding.UTF8.GetBytes(text));

    public static TestItem Item(string id, string name, long updatedOn = 100, string type = "test_item")
    {
        // Fields are filled by parsing a response dictionary, so the mappings are exercised too.
        // The type name must be registered to TestItem or a subclass, or the cast throws.
        var item = (TestItem)ServerObjectFactory.CreateInstance(type)!;
        item.ParseResponse(new Dictionary<string, object?>
        {
            ["object_id"] = id,
            ["object_type"] = type,
            ["updated_on"] = updatedOn,
            ["name"] = name,
        }, true);
        return item;
    }

    public static UntypedServerDocument Untyped(string id, string type, string payload, long updatedOn = 100)
    {
        // Works only for type names the factory turns into an untyped document; "test_item" would
        // fail the cast.
        var doc = (UntypedServerDocument)ServerObjectFactory.CreateInstance(type)!;
        doc.ParseResponse(new Dictionary<string, object?>
        {
            ["object_id"] = id,
            ["object_type"] = type,
            ["updated_on"] = updatedOn,
            ["payload"] = payload,
        }, true);
        return doc;
    }

    /// <summary>Stores documents marked for disk.</summary>
    public void Store(params ServerObjectDocument[] docs)
    {
        foreach (var doc in docs)
        {
            doc.SetWriteToDisk();
            Cache.SetObject(doc.objectID!, doc);
        }
    }

    /// <summary>
    /// Null has several causes: no entry for the id, a document that is not a TestItem, or a
    /// TestItem without a name.
    /// </summary>
    public string? NameOf(string id) => (Cache.GetObject(id)?.objectData as TestItem)?.name;

    public void Dispose()
    {
        // Restored before the delete, so the static root does not keep pointing at a folder that
        // is gone.
        Resources.Root = m_oldResources!;
        Directory.Delete(m_root, recursive: true);
    }
}
