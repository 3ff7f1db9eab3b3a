namespace Waystone.ContentBuilder.Sources;

/// <summary>Errors and warnings of one build, each naming its file (and line).</summary>
/// <remarks>Any thread: sources report from parallel work.</remarks>
public sealed class BuildDiagnostics
{
    private readonly List<string> _errors = [];
    private readonly List<string> _warnings = [];

    public void Error(string message)
    {
        lock (_errors)
        {
            _errors.Add(message);
        }
    }

    public void Warning(string message)
    {
        lock (_warnings)
        {
            _warnings.Add(message);
        }
    }

    /// <summary>The errors so far, sorted so that parallel work reports in a stable order.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_errors)
            {
                return [.. _errors.Order(StringComparer.Ordinal)];
            }
        }
    }

    public IReadOnlyList<string> Warnings
    {
        get
        {
            lock (_warnings)
            {
                return [.. _warnings.Order(StringComparer.Ordinal)];
            }
        }
    }

    /// <exception cref="ContentBuildException">Any error was reported.</exception>
    public void ThrowIfErrors()
    {
        var errors = Errors;
        if (errors.Count > 0)
        {
            throw new ContentBuildException(errors);
        }
    }
}
