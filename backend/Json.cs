using System.Text;
using System.Text.Unicode;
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

    /// <summary>Throws JsonException for anything that is not one well-formed JSON value in valid UTF-8.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8)
    {
        // The reader checks the UTF-8 of a text only when the text is turned into a string, which would throw later.
        if (!Utf8.IsValid(utf8))
        {
            throw new JsonException("the text is not valid UTF-8");
        }
        RefuseLoneSurrogates(utf8);
        return JsonNode.Parse(utf8, documentOptions: s_options);
    }

    public static JsonNode? Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    /// <summary>Reads the whole body (the server caps its size) and parses it.</summary>
    public static async Task<JsonNode?> ParseAsync(Stream stream, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        await stream.CopyToAsync(buffer, cancel);
        return Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>
    /// An escape such as \uDFAA is well-formed JSON but no text: the node tree throws InvalidOperationException when
    /// it first unescapes it, deep inside a lookup. Unescaping every escaped text here turns that into a JsonException.
    /// </summary>
    static void RefuseLoneSurrogates(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { AllowMultipleValues = true });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                {
                    reader.GetString();
                }
            }
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("a text holds an escape that is no character (a lone surrogate)", e);
        }
    }
}
