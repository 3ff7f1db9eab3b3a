namespace Waystone.ContentBuilder;

/// <summary>A build that cannot go on: every error found, each naming the file (and line) it is about.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string error)
        : this([error])
    {
    }

    public ContentBuildException(IReadOnlyList<string> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<string> Errors { get; }
}
