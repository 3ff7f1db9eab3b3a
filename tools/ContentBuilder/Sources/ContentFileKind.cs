namespace Waystone.ContentBuilder.Sources;

/// <summary>How a built file is stored in a package archive.</summary>
public enum ContentFileKind
{
    /// <summary>Read by the client's data-file reader: in an archive as an int32 length and the bytes.</summary>
    DataFile = 0,

    /// <summary>An asset bundle, opened at its offset: in an archive as its own bytes.</summary>
    Bundle = 1,
}
