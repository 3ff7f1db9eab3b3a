using System.Text;
using System.Text.RegularExpressions;

namespace Waystone.ContentBuilder.Manifest;

/// <summary>
/// A pattern over content file names: "*" matches within one folder level, "**" across levels (also none),
/// "?" one character other than "/". Matching is ordinal and case-sensitive, as the client's names are.
/// </summary>
public sealed class NamePattern
{
    private static readonly TimeSpan s_matchTimeout = TimeSpan.FromSeconds(1);

    private readonly Regex _regex;

    private NamePattern(string text, Regex regex)
    {
        Text = text;
        _regex = regex;
    }

    public string Text { get; }

    /// <summary>Parses a pattern; null with a reason when it is not one.</summary>
    public static NamePattern? TryParse(string text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "is empty";
            return null;
        }

        if (text[0] == '/' || text.Contains('\\'))
        {
            error = "must be a relative name with \"/\" between folders";
            return null;
        }

        var regex = new StringBuilder("^");
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '*' && i + 1 < text.Length && text[i + 1] == '*')
            {
                var atStart = i == 0 || text[i - 1] == '/';
                var beforeSlash = i + 2 < text.Length && text[i + 2] == '/';
                var atEnd = i + 2 == text.Length;
                if (!atStart || !(beforeSlash || atEnd))
                {
                    error = "uses \"**\" inside a name; it stands for whole folder levels (\"a/**/b\", \"a/**\")";
                    return null;
                }

                if (beforeSlash)
                {
                    regex.Append("(?:[^/]+/)*");
                    i += 2;
                }
                else
                {
                    regex.Append(".*");
                    i += 1;
                }
            }
            else if (c == '*')
            {
                regex.Append("[^/]*");
            }
            else if (c == '?')
            {
                regex.Append("[^/]");
            }
            else
            {
                regex.Append(Regex.Escape(c.ToString()));
            }
        }

        regex.Append('$');
        return new NamePattern(text, new Regex(regex.ToString(), RegexOptions.CultureInvariant, s_matchTimeout));
    }

    public bool IsMatch(string fileName) => _regex.IsMatch(fileName);

    public override string ToString() => Text;
}
