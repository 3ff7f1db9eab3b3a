namespace Waystone.Client.Update;

/// <summary>
/// The installed package's archive table SA/p/"z.png": the package version, the files held inside the
/// package archives (name, digest, archive, offset, byte count) and the archives themselves.
/// </summary>
/// <remarks>Read by the client, written by the content builder. Not shared between threads.</remarks>
public sealed class ZipVersionFile
{
    /// <summary>Version of the installed package.</summary>
    public long versionV;

    /// <summary>One element per file held inside the package archives.</summary>
    public List<ZipVersionFileObject> list1 = [];

    /// <summary>One element per package archive; only <see cref="ZipVersionFileObject.fileName"/> is used.</summary>
    public List<ZipVersionFileObject> zipList = [];

    /// <summary>A table parsed from <paramref name="bytes"/>, or an empty one (version 0) when there are none.</summary>
    /// <exception cref="EndOfStreamException">The bytes end early.</exception>
    public static ZipVersionFile LoadByByte(byte[]? bytes)
    {
        var table = new ZipVersionFile();
        if (bytes is not null)
        {
            table.D(bytes);
        }

        return table;
    }

    /// <summary>Parses the table into new lists.</summary>
    /// <exception cref="EndOfStreamException">The bytes end early.</exception>
    /// <exception cref="InvalidDataException">A count is negative.</exception>
    public void D(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var reader = VersionFormat.Reader(bytes);
        versionV = reader.ReadInt64();
        list1 = ReadElements(reader);
        zipList = ReadElements(reader);
    }

    /// <summary>The table's bytes: versionV, list1, zipList.</summary>
    public byte[] S()
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, VersionFormat.TextEncoding, leaveOpen: true))
        {
            writer.Write(versionV);
            WriteElements(writer, list1);
            WriteElements(writer, zipList);
        }

        return buffer.ToArray();
    }

    private static List<ZipVersionFileObject> ReadElements(BinaryReader reader)
    {
        var count = reader.ReadInt32();
        if (count < 0)
        {
            throw new InvalidDataException($"{VersionPath.PackageTableName}: negative element count {count}.");
        }

        // The count is outside input: the list grows as elements actually arrive.
        var elements = new List<ZipVersionFileObject>();
        for (var i = 0; i < count; i++)
        {
            elements.Add(new ZipVersionFileObject
            {
                fileName = reader.ReadString(),
                md5 = reader.ReadString(),
                zipFileName = reader.ReadString(),
                zipPosition = reader.ReadInt64(),
                zipCount = reader.ReadInt64(),
            });
        }

        return elements;
    }

    private static void WriteElements(BinaryWriter writer, List<ZipVersionFileObject> elements)
    {
        writer.Write(elements.Count);
        foreach (var element in elements)
        {
            writer.Write(element.fileName ?? string.Empty);
            writer.Write(element.md5 ?? string.Empty);
            writer.Write(element.zipFileName ?? string.Empty);
            writer.Write(element.zipPosition);
            writer.Write(element.zipCount);
        }
    }

    /// <summary>One element of the archive table: a file inside an archive, or (in <see cref="zipList"/>) an archive.</summary>
    public sealed class ZipVersionFileObject
    {
        public string fileName = string.Empty;

        public string md5 = string.Empty;

        public string zipFileName = string.Empty;

        public long zipPosition;

        public long zipCount;
    }
}
