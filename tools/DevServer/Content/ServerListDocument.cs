using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Waystone.DevServer.Content;

/// <summary>The server-list answer: <c>{"servers":[{"id":1,"name":"...","host":"127.0.0.1","port":4000}]}</c>.</summary>
public sealed record ServerListDocument([property: JsonPropertyName("servers")] IReadOnlyList<ServerListEntry> Servers)
{
    // Non-ASCII stays literal: a client that decodes "\uXXXX" escapes in the answer before parsing it
    // would otherwise turn an escaped quote into a bare one. Quotes and backslashes keep their
    // two-character JSON escapes, which such decoding leaves alone.
    private static readonly JsonSerializerOptions Json = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    public static ServerListDocument Parse(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize<ServerListDocument>(utf8, Json) ?? throw new JsonException("empty server list");
}
