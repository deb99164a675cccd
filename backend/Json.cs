using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spinform.Backend;

/// <summary>
/// Every JSON text the service reads from outside goes through here. A duplicated key is refused while parsing:
/// left to the node tree it throws at the first lookup instead, far from any handler that could answer 400.
/// </summary>
internal static class Json
{
    static readonly JsonDocumentOptions s_options = new() { AllowDuplicateProperties = false };

    /// <summary>Throws JsonException for anything that is not one well-formed JSON value.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8) => JsonNode.Parse(utf8, documentOptions: s_options);

    public static JsonNode? Parse(string text) => JsonNode.Parse(text, documentOptions: s_options);

    public static Task<JsonNode?> ParseAsync(Stream stream, CancellationToken cancel) =>
        JsonNode.ParseAsync(stream, documentOptions: s_options, cancellationToken: cancel);
}
