namespace Waystone.DevServer.Content;

/// <summary>One answered request, as the content server saw it.</summary>
/// <param name="Path">Decoded path with the leading "/", without the query.</param>
/// <param name="Query">The query with its "?", or empty.</param>
/// <param name="BodyBytes">Body bytes actually written.</param>
/// <param name="Fault">The fault applied, if any.</param>
public sealed record ContentRequestRecord(
    DateTimeOffset Time,
    string Method,
    string Path,
    string Query,
    int StatusCode,
    long BodyBytes,
    ContentFault? Fault);
