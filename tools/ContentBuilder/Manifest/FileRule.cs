namespace Waystone.ContentBuilder.Manifest;

/// <summary>
/// One entry of the manifest's "files" list: the files whose names match <see cref="Pattern"/> are needed
/// before start or not, and are shipped inside the package archive <see cref="Package"/> or only on the
/// content server. The first rule that matches a file decides.
/// </summary>
public sealed record FileRule(int Index, NamePattern Pattern, bool NeedFile, string? Package)
{
    /// <summary>How errors and the summary refer to the rule: files[2] ("Byte/**").</summary>
    public string Describe() => $"files[{Index}] (\"{Pattern}\")";
}
