namespace Waystone.ContentBuilder.Sources;

/// <summary>
/// One kind of input of the game folder turned into built files: scripts, map data, descriptor sets and asset
/// bundles (<see cref="ContentFileKind.Bundle"/> files).
/// </summary>
public interface IContentSource
{
    /// <summary>What the summary calls these inputs ("scripts").</summary>
    string Description { get; }

    /// <summary>
    /// The built files, in any order. Faults of single inputs go to the context's diagnostics so that one
    /// build reports all of them; the builder stops after every source ran when any was reported.
    /// </summary>
    IReadOnlyList<ContentFile> Produce(SourceContext context);
}
