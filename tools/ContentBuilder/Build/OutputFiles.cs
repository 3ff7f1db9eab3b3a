namespace Waystone.ContentBuilder.Build;

/// <summary>File writes of the output folder: whole or not at all.</summary>
public static class OutputFiles
{
    private const string TemporarySuffix = ".partial";

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through a temporary file renamed over it, unless
    /// the file already holds exactly these bytes. True when it wrote.
    /// </summary>
    public static bool WriteIfDifferent(string path, ReadOnlySpan<byte> bytes)
    {
        if (HoldsExactly(path, bytes))
        {
            return false;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + TemporarySuffix;
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
        return true;
    }

    public static bool HoldsExactly(string path, ReadOnlySpan<byte> bytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != bytes.Length)
        {
            return false;
        }

        return File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }

    /// <summary>Deletes a folder tree when it exists.</summary>
    public static void DeleteFolder(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }
}
