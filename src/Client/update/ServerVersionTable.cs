namespace Waystone.Client.Update;

/// <summary>The server's version table "v.vip" + version: an int32 count and that many short-form records, no version header.</summary>
/// <remarks>Stateless; any thread.</remarks>
public static class ServerVersionTable
{
    /// <summary>The records of a fetched table, in file order.</summary>
    /// <exception cref="EndOfStreamException">The body ends inside a record.</exception>
    /// <exception cref="InvalidDataException">The count is negative.</exception>
    public static List<VersionFileObject> Read(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        using var reader = VersionFormat.Reader(body);
        var count = reader.ReadInt32();
        if (count < 0)
        {
            throw new InvalidDataException($"{VersionPath.ServerTableName}: negative record count {count}.");
        }

        // The count comes from the network: grow with the records that actually arrive.
        var records = new List<VersionFileObject>();
        for (var i = 0; i < count; i++)
        {
            var record = new VersionFileObject();
            record.D(reader, local: false);
            records.Add(record);
        }

        return records;
    }

    /// <summary>The table's bytes; the content builder serves them.</summary>
    /// <exception cref="InvalidOperationException">A record lacks its md5 or file name.</exception>
    public static byte[] Write(IReadOnlyCollection<VersionFileObject> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, VersionFormat.TextEncoding, leaveOpen: true))
        {
            writer.Write(records.Count);
            foreach (var record in records)
            {
                record.S(writer, local: false);
            }
        }

        return buffer.ToArray();
    }
}
