namespace Waystone.Client.Tests.Infrastructure;

/// <summary>Reads back what test scripts recorded with <c>rec(...)</c>: free-form logger lines of the module "rec".</summary>
public static class ScriptRecords
{
    private const string RecordMarker = "[rec(";
    private const string ContentMarker = "</color> ";

    public static IReadOnlyList<string> Read(TestEnvironment env) =>
    [
        .. env.Messages
            .Where(m => m.Contains(RecordMarker, StringComparison.Ordinal))
            .Select(m => m[(m.IndexOf(ContentMarker, StringComparison.Ordinal) + ContentMarker.Length)..].TrimEnd('\r', '\n')),
    ];
}
