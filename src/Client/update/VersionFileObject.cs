namespace Waystone.Client.Update;

/// <summary>
/// One resource file's version entry: its digest, size and download version on the content server, and
/// where a copy lives inside the installed package's archives.
/// </summary>
/// <remarks>
/// Records are written in two forms: short (5 fields, the server table) and full (10 fields, the local
/// table); see docs/content-formats.md. Entries are shared by the main thread and the download thread;
/// changes to an entry that is in a <see cref="VersionTable"/> are made under that table's lock.
/// </remarks>
public sealed partial class VersionFileObject
{
    /// <summary>Digest text of the file version this entry describes; compared by exact equality only.</summary>
    public string? md5;

    /// <summary>Relative name of the file; the key in every table.</summary>
    public string? fileName;

    /// <summary>Size in bytes of the server's file.</summary>
    public long fileCount;

    /// <summary>True: the file must be present before the game starts.</summary>
    public bool needFile;

    /// <summary>Version number the content server appends to the file name.</summary>
    public long downVersion;

    /// <summary>Byte offset of the file's entry inside its package archive.</summary>
    public long zipPosition;

    /// <summary>Byte count of that entry in the archive.</summary>
    public long zipCount;

    /// <summary>Relative name of the package archive that holds a copy; empty when none.</summary>
    public string? zipFileName;

    /// <summary>Digest text of the copy held in the package archive.</summary>
    public string? zipFileMd5;

    /// <summary>True: the current content is read from the package archive; false: from the loose file.</summary>
    public bool zipLoad;

    /// <summary>Set when a download of this entry completed during this run; not stored.</summary>
    public volatile bool IsDownFinish;

    /// <summary>Download address; not stored.</summary>
    public string? url;

    /// <summary>Loose-file path PD/p/<see cref="fileName"/>; not stored.</summary>
    public string? savePath;

    /// <summary>Failures in a row of this entry's background or front transfers; null while it has none. Download thread.</summary>
    internal Util.Backoff? Retry;

    /// <summary>When the queue may try it again (a timestamp of the manager's clock). Download thread.</summary>
    internal long RetryAt;

    /// <summary>Result of one transfer step.</summary>
    public enum MyWebErrorCode
    {
        NODE = 0,

        /// <summary>Finished.</summary>
        FINSIH = 1,

        ERROR = 2,

        /// <summary>Transfer under way.</summary>
        DOWNLOADING = 3,

        /// <summary>Transient failure; queue again.</summary>
        ReDOWNLOADING = 4,

        /// <summary>Defined, never produced.</summary>
        ReADD = 5,

        /// <summary>The server answered 404.</summary>
        NotFount = 6,
    }

    /// <summary>Writes the short-form record, and with <paramref name="local"/> the five further fields of the full form.</summary>
    /// <exception cref="InvalidOperationException"><see cref="md5"/> or <see cref="fileName"/> is missing.</exception>
    public void S(BinaryWriter writer, bool local)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (md5 is null || fileName is null)
        {
            throw new InvalidOperationException($"A version entry needs both md5 and fileName (fileName: {fileName ?? "missing"}).");
        }

        writer.Write(md5);
        writer.Write(fileName);
        writer.Write(fileCount);
        writer.Write(needFile);
        writer.Write(downVersion);
        if (local)
        {
            writer.Write(zipPosition);
            writer.Write(zipFileName ?? string.Empty);
            writer.Write(zipFileMd5 ?? string.Empty);
            writer.Write(zipLoad);
            writer.Write(zipCount);
        }
    }

    /// <summary>Reads the short-form record, and with <paramref name="local"/> the full form, into this entry.</summary>
    /// <exception cref="EndOfStreamException">The data ends inside the record.</exception>
    /// <exception cref="IOException">A text's length is invalid.</exception>
    /// <exception cref="FormatException">A text's length prefix is malformed.</exception>
    public void D(BinaryReader reader, bool local)
    {
        ArgumentNullException.ThrowIfNull(reader);
        md5 = reader.ReadString();
        fileName = reader.ReadString();
        fileCount = reader.ReadInt64();
        needFile = reader.ReadBoolean();
        downVersion = reader.ReadInt64();
        if (local)
        {
            zipPosition = reader.ReadInt64();
            zipFileName = reader.ReadString();
            zipFileMd5 = reader.ReadString();
            zipLoad = reader.ReadBoolean();
            zipCount = reader.ReadInt64();
        }
    }

    /// <summary>The full-form record.</summary>
    /// <exception cref="InvalidOperationException"><see cref="md5"/> or <see cref="fileName"/> is missing.</exception>
    public byte[] ToByte()
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, VersionFormat.TextEncoding, leaveOpen: true))
        {
            S(writer, local: true);
        }

        return buffer.ToArray();
    }

    public override string ToString() => $"{fileName} v{downVersion} {md5}{(zipLoad ? " (package)" : string.Empty)}";
}
