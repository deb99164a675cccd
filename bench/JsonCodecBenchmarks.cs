/*
 * Times the program's own JSON codec beside System.Text.Json's node API, decoding and encoding the
 * same text. For each Document value, Setup generates the text, then parses it once with each
 * library into m_table and m_node. The decode rows start again from the text on each call, while
 * the encode rows write out those two prepared trees. JsonBenchDocuments builds the texts from
 * fixed seeds and loop counters and writes them with the program's own encoder, so both parsers
 * read that encoder's output.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using VMCore;

namespace Bench;

/// <summary>
/// Our codec against System.Text.Json's node API on the same texts: a settings document of a few KB
/// and a server cache of about 1 MB. Budget: no slower than <c>JsonNode.Parse</c> / <c>ToJsonString</c>.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class JsonCodecBenchmarks
{
    [Params("settings", "cache")]
    public string Document { get; set; } = "settings";

    /// <summary>
    /// Set by Setup before the timed calls; the benchmarks read these fields and none reassigns
    /// them, so generating the document stays outside the measurements.
    /// </summary>
    private string m_text = "";
    private object? m_table;
    private JsonNode? m_node;

    [GlobalSetup]
    public void Setup()
    {
        // Any value other than "settings" selects the cache text, so a new Params entry needs its
        // own branch here.
        m_text = Document == "settings" ? JsonBenchDocuments.SettingsText() : JsonBenchDocuments.CacheText();
        // A null result stops the run here; otherwise the decode rows would be timing a failed
        // decode and the encode row would be given null.
        m_table = JSON.JsonDecode(m_text) ?? throw new InvalidOperationException("the benchmark document does not decode");
        m_node = JsonNode.Parse(m_text);
    }

    /// <summary>
    /// Two baselines can stand in one class because results are grouped by category and Document:
    /// each ratio compares rows of the same category on the same text.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public JsonNode? Decode_JsonNodeParse() => JsonNode.Parse(m_text);

    [Benchmark, BenchmarkCategory("Decode")]
    public object? Decode_JSON() => JSON.JsonDecode(m_text);

    /// <summary>
    /// JsonNode.Parse builds its objects only when they are first read; our decoder builds every table
    /// at once. This row makes System.Text.Json build the same whole tree, for a like-for-like figure.
    /// </summary>
    [Benchmark, BenchmarkCategory("Decode")]
    public int Decode_JsonNodeParseAndVisitAll() => CountNodes(JsonNode.Parse(m_text));

    /// <summary>
    /// This JsonSerializer is not the System.Text.Json class of that name, which has no JsonDecode
    /// method.
    /// </summary>
    [Benchmark, BenchmarkCategory("Decode")]
    public object? Decode_JsonSerializer() => JsonSerializer.JsonDecode(m_text);

    /// <summary>
    /// Counts a node and everything below it, which forces the lazy tree to be built in full.
    /// Example: {"a":[1,null]} gives 3 for the list (itself and two elements) and 4 in total.
    /// </summary>
    private static int CountNodes(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject table:
                int members = 1;
                foreach (KeyValuePair<string, JsonNode?> member in table)
                {
                    members += CountNodes(member.Value);
                }
                return members;
            case JsonArray list:
                int elements = 1;
                foreach (JsonNode? element in list)
                {
                    elements += CountNodes(element);
                }
                return elements;
            // Scalars end here, and so does a JSON null, which the node API represents as a C#
            // null.
            default:
                return 1;
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public string Encode_JsonNodeToJsonString() => m_node!.ToJsonString();

    /// <summary>
    /// Encodes the tree decoded from the text, so the value types are those the decoder produced,
    /// not those of the generator's dictionaries.
    /// </summary>
    [Benchmark, BenchmarkCategory("Encode")]
    public string? Encode_JSON() => JSON.JsonEncode(m_table);
}

/// <summary>Representative documents, built the same way on every run.</summary>
public static class JsonBenchDocuments
{
    public static string SettingsText()
    {
        // The seed fixes the sequence, but the values also depend on the order of draws: 24 event
        // rates first, then 26 tuning values. A draw added earlier shifts all later ones.
        var random = new Random(7);
        var document = new Dictionary<string, object?>
        {
            ["object_id"] = "settings",
            ["object_type"] = "game",
            ["created_on"] = 1_690_000_000_000L,
            ["updated_on"] = 1_700_000_123_456L,
            ["deleted_on"] = 0,
            ["abGroup"] = "default",
            ["gameID"] = "spinform",
            ["gdpr"] = new Dictionary<string, object?> { ["enabled"] = true, ["version"] = 3, ["policyUrl"] = "https://example.org/privacy?lang=en&v=3", ["countries"] = new List<object?> { "DE", "FR", "IT", "ES", "NL", "PL" } },
            ["ratingsSettings"] = new Dictionary<string, object?> { ["enabled"] = true, ["minLevel"] = 5, ["repeatEvery"] = 10, ["title"] = "Enjoying the game? \u2605\u2605\u2605\u2605\u2605" },
            ["analyticsSampling"] = new Dictionary<string, object?> { ["defaultRate"] = 1.0f, ["events"] = Enumerable.Range(0, 24).ToDictionary(i => "event_" + i, i => (object?)(float)Math.Round(random.NextDouble(), 3)) },
            ["firehoseSettings"] = new Dictionary<string, object?> { ["apiEndPoint"] = "https://collect.example.org/v1/events", ["batchSize"] = 50, ["flushSeconds"] = 30.5f },
            ["loadGameSettings"] = new Dictionary<string, object?> { ["timeoutOnSubsequentBoots"] = 1000 },
            ["pushNotificationInfos"] = Enumerable.Range(0, 8).Select(i => (object?)new Dictionary<string, object?>
            {
                // Delays run from 24 to 192 hours, and even ids are enabled. The accented letter
                // and the line break give the codecs non-ASCII text and an escape to handle.
                ["id"] = i, ["title"] = "Your clay is waiting \u00e9 #" + i, ["body"] = "Come back and finish the vase!\nTap to play.", ["delayHours"] = 24 * (i + 1), ["enabled"] = i % 2 == 0,
            }).ToList(),
            ["gameplaySettings"] = new Dictionary<string, object?>
            {
                ["repeatLastXLevels"] = 10,
                ["prizeBoxSettings"] = new Dictionary<string, object?> { ["giveKeyEveryX"] = 3, ["prizeOrder"] = Enumerable.Range(0, 12).Select(i => (object?)(i * 7 % 5)).ToList(), ["enabled"] = false, ["prizeOrderScalar"] = 1.25f, ["timeBeforeNoThanksAppears"] = 2500L },
                ["cosmeticSettings"] = new Dictionary<string, object?> { ["cosmeticUnlockOrder"] = Enumerable.Range(0, 10).Select(i => (object?)("cosmetic_" + i)).ToList(), ["unlockEveryLevel"] = 3 },
            },
            ["spinformGameSettings"] = Enumerable.Range(0, 28).ToDictionary(i => "tuningValue" + i, i => i < 26 ? (object?)(float)Math.Round(random.NextDouble() * 10, 4) : (object?)(i - 24)),
        };
        return JSON.JsonEncode(document)!;
    }

    public static string CacheText()
    {
        var random = new Random(11);
        var objects = new Dictionary<string, object?>();
        var requests = new Dictionary<string, object?>();
        long time = 1_700_000_000_000L;
        int n = 0;
        var hitIds = new List<object?>();
        // Each pass adds a new id, so n runs from 0 to 2599. That fills exactly 130 requests of 20
        // hits; a count not divisible by 20 would leave the last objects outside any request.
        while (objects.Count < 2600)
        {
            string id = "obj_" + n.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
            time += random.Next(1000, 100000);
            // Fields vary with n. For n = 21: a spinform_level, clay size 0, stamps 5 and 6, 71
            // coins, no bonus, and the quoted two-line note.
            objects[id] = new Dictionary<string, object?>
            {
                ["object_id"] = id,
                ["object_type"] = n % 3 == 0 ? "spinform_level" : "inventory_item",
                ["created_on"] = time - 86_400_000L,
                ["updated_on"] = time,
                ["deleted_on"] = 0,
                ["name"] = "Level " + n + " \u2013 \u00abvase\u00bb",
                ["level"] = n,
                ["clay_size"] = n % 3,
                ["score"] = (float)Math.Round(random.NextDouble(), 4),
                ["stamps"] = Enumerable.Range(0, 1 + n % 4).Select(i => (object?)((n + i) % 8)).ToList(),
                ["reward"] = new Dictionary<string, object?> { ["coins"] = 50 + n % 200, ["bonus"] = n % 5 == 0, ["multiplier"] = 1.5f },
                ["colours"] = new List<object?> { new List<object?> { 0.8f, 0.4f, 0.2f }, new List<object?> { 0.1f, 0.6f, 0.9f } },
                ["notes"] = n % 7 == 0 ? "line one\nline two \"quoted\"" : null,
            };
            hitIds.Add(id);
            if (hitIds.Count == 20)
            {
                requests["key_" + requests.Count] = new Dictionary<string, object?>
                {
                    ["creation_time"] = time, ["creation_key"] = "ck" + n, ["order"] = hitIds, ["hit_ids"] = hitIds, ["helper_object_ids"] = new List<object?> { "settings" },
                };
                // A new list is needed, not Clear: the request just stored holds this same list
                // under both order and hit_ids.
                hitIds = new List<object?>();
            }
            n++;
        }
        var cache = new Dictionary<string, object?> { ["cached_objects"] = objects, ["cached_queue"] = new Dictionary<string, object?>(), ["cached_requests"] = requests };
        return JSON.JsonEncode(cache)!;
    }
}
