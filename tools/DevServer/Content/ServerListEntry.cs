using System.Text.Json.Serialization;

namespace Waystone.DevServer.Content;

/// <summary>One game server in the server-list answer.</summary>
public sealed record ServerListEntry(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("host")] string Host,
    [property: JsonPropertyName("port")] int Port);
