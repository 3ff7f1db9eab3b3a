using Microsoft.Win32.SafeHandles;

namespace Waystone.Engine.Bundles;

/// <summary>
/// Where a loaded bundle's bytes are: a range of a file (a bundle file, or a package archive from an offset on) read
/// in place by position, or memory. Positional reads let worker threads read payloads while the bundle stays loaded.
/// </summary>
/// <remarks>Any thread; disposing while a read runs makes that read fail cleanly.</remarks>
internal abstract class BundleSource : IDisposable
{
    /// <summary>Bytes available from the bundle's start to the end of the file.</summary>
    public abstract long Length { get; }

    /// <summary>The file (and offset) for messages.</summary>
    public abstract string Display { get; }

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="offset"/> (relative to the bundle's start).</summary>
    /// <exception cref="IOException">The file ended or could not be read.</exception>
    public abstract void Read(long offset, Span<byte> buffer);

    public abstract void Dispose();

    public static BundleSource OpenFile(string path, long offset)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        try
        {
            var length = RandomAccess.GetLength(handle);
            if (offset < 0 || offset > length)
            {
                throw new IOException($"offset {offset} lies past the end of '{path}' ({length} bytes)");
            }

            return new FileSource(handle, path, offset, length - offset);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public static BundleSource FromMemory(ReadOnlyMemory<byte> bytes, string display) => new MemorySource(bytes, display);

    private sealed class FileSource(SafeFileHandle handle, string path, long start, long length) : BundleSource
    {
        public override long Length => length;

        public override string Display => start == 0 ? path : $"{path} at {start}";

        public override void Read(long offset, Span<byte> buffer)
        {
            var done = 0;
            while (done < buffer.Length)
            {
                var read = RandomAccess.Read(handle, buffer[done..], start + offset + done);
                if (read == 0)
                {
                    throw new IOException($"'{path}' ended {buffer.Length - done} bytes early");
                }

                done += read;
            }
        }

        public override void Dispose() => handle.Dispose();
    }

    private sealed class MemorySource(ReadOnlyMemory<byte> bytes, string display) : BundleSource
    {
        public override long Length => bytes.Length;

        public override string Display => display;

        public override void Read(long offset, Span<byte> buffer)
        {
            if (offset < 0 || offset > bytes.Length - buffer.Length)
            {
                throw new IOException($"{display} ends before {offset + buffer.Length}");
            }

            bytes.Span.Slice((int)offset, buffer.Length).CopyTo(buffer);
        }

        public override void Dispose()
        {
        }
    }
}
