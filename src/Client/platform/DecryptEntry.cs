namespace Waystone.Client.Platform;

/// <summary>One substitution of the services' text encoding: every glyph of <see cref="Glyphs"/> becomes <see cref="Replacement"/>.</summary>
public sealed record DecryptEntry
{
    public DecryptEntry(string glyphs, string replacement)
    {
        ArgumentException.ThrowIfNullOrEmpty(glyphs);
        ArgumentNullException.ThrowIfNull(replacement);
        Glyphs = glyphs;
        Replacement = replacement;
    }

    /// <summary>The look-alike glyphs, each replaced on its own.</summary>
    public string Glyphs { get; }

    public string Replacement { get; }
}
