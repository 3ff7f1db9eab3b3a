namespace Waystone.Scripting.Generator;

/// <summary>One entry of a [ScriptClassFor] member list: "Name", "Name=scriptName", "readonly Name".</summary>
internal sealed record ListedMember(string CSharpName, string ScriptName, bool ReadOnly)
{
    /// <summary>The list entry that stands for the constructors.</summary>
    public const string Constructors = "New";

    private const string ReadOnlyPrefix = "readonly ";

    public static ListedMember? Parse(string entry)
    {
        var text = entry.Trim();
        var readOnly = text.StartsWith(ReadOnlyPrefix, System.StringComparison.Ordinal);
        if (readOnly)
        {
            text = text.Substring(ReadOnlyPrefix.Length).Trim();
        }

        var equals = text.IndexOf('=');
        var csharp = (equals < 0 ? text : text.Substring(0, equals)).Trim();
        var script = (equals < 0 ? csharp : text.Substring(equals + 1)).Trim();
        return csharp.Length == 0 || script.Length == 0 ? null : new ListedMember(csharp, script, readOnly);
    }
}
