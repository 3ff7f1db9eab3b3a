using System.IO.Compression;

namespace Waystone.Client.Platform;

/// <summary>
/// Opens files of the installed package by path or address: plain files, "file://" addresses, and files
/// inside a zip archive, written either as a path through the archive ("content.zip/Android/z.png") or as
/// a "jar:file://archive!/entry" address. The streaming-assets root may itself be such an archive.
/// </summary>
/// <remarks>Stateless; any thread.</remarks>
internal static class StreamingAssetsReader
{
    private const string FileScheme = "file://";
    private const string JarScheme = "jar:";
    private const string JarEntrySeparator = "!/";

    /// <summary>A readable stream of the file with its length, or null and the reason.</summary>
    public static Stream? Open(string path, out long length, out string? error)
    {
        length = 0;
        error = null;
        if (string.IsNullOrEmpty(path))
        {
            error = "empty path";
            return null;
        }

        if (path.StartsWith(JarScheme, StringComparison.OrdinalIgnoreCase))
        {
            var separator = path.IndexOf(JarEntrySeparator, StringComparison.Ordinal);
            if (separator < 0)
            {
                error = "no entry in address " + path;
                return null;
            }

            var archive = ToLocalPath(path[JarScheme.Length..separator], out error);
            return archive is null ? null : OpenEntry(archive, path[(separator + JarEntrySeparator.Length)..], out length, out error);
        }

        var local = ToLocalPath(path, out error);
        if (local is null)
        {
            return null;
        }

        if (File.Exists(local))
        {
            var file = new FileStream(local, FileMode.Open, FileAccess.Read, FileShare.Read);
            length = file.Length;
            return file;
        }

        // Walk up to the first existing part of the path: a folder means the file is missing, a file is
        // an archive holding the rest of the path.
        var normalized = local.Replace('\\', '/');
        for (var cut = normalized.LastIndexOf('/'); cut > 0; cut = normalized.LastIndexOf('/', cut - 1))
        {
            var prefix = normalized[..cut];
            if (Directory.Exists(prefix))
            {
                break;
            }

            if (File.Exists(prefix))
            {
                return OpenEntry(prefix, normalized[(cut + 1)..], out length, out error);
            }
        }

        error = "file not found: " + path;
        return null;
    }

    public static byte[]? ReadAll(string path, out string? error)
    {
        using var stream = Open(path, out var length, out error);
        if (stream is null)
        {
            return null;
        }

        if (length > Array.MaxLength)
        {
            error = "file too large: " + path;
            return null;
        }

        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static string? ToLocalPath(string path, out string? error)
    {
        error = null;
        if (path.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile)
            {
                return uri.LocalPath;
            }

            error = "bad file address " + path;
            return null;
        }

        if (path.Contains("://", StringComparison.Ordinal))
        {
            error = "unsupported address " + path;
            return null;
        }

        return path;
    }

    private static EntryStream? OpenEntry(string archivePath, string entryName, out long length, out string? error)
    {
        length = 0;
        error = null;
        ZipArchive? archive = null;
        try
        {
            archive = ZipFile.OpenRead(archivePath);
            var entry = archive.GetEntry(entryName);
            if (entry is null)
            {
                archive.Dispose();
                error = $"file not found: {entryName} in {archivePath}";
                return null;
            }

            length = entry.Length;
            return new EntryStream(archive, entry.Open());
        }
        catch (InvalidDataException ex)
        {
            archive?.Dispose();
            error = $"{archivePath}: not a readable zip archive ({ex.Message})";
            return null;
        }
    }

    /// <summary>An entry's stream that also closes its archive.</summary>
    private sealed class EntryStream(ZipArchive archive, Stream inner) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

        public override int Read(Span<byte> buffer) => inner.Read(buffer);

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
                archive.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
