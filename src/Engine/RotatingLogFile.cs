using System.Text;

namespace Waystone.Engine;

/// <summary>
/// A log file with a size cap: once a write would take it past <see cref="MaxBytes"/> it becomes "name.1" (the
/// older ones move up to "name.<see cref="KeptFiles"/>", the oldest is deleted) and a new file starts. A file of an
/// earlier run is either continued (<c>append</c>) or moved aside the same way, so the folder never holds more than
/// about (<see cref="KeptFiles"/> + 1) x <see cref="MaxBytes"/> of logs.
/// </summary>
/// <remarks>Not thread-safe: the owner serialises its writes. Text is UTF-8 without a byte-order mark, flushed per write.</remarks>
public sealed class RotatingLogFile : IDisposable
{
    /// <summary>4 MiB: hours of a normal run, and a few seconds of a failure that logs every frame.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    /// <summary>Older files kept beside the current one.</summary>
    public const int DefaultKeptFiles = 3;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private FileStream? _file;

    /// <param name="append">Continue a file left by an earlier run; otherwise move it aside and start a new one.</param>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be opened.</exception>
    public RotatingLogFile(string path, bool append, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        Path = path;
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        if (!append || (File.Exists(path) && new FileInfo(path).Length >= maxBytes))
        {
            Rotate();
        }

        _file = Open();
    }

    public string Path { get; }

    public long MaxBytes { get; }

    public int KeptFiles { get; }

    /// <summary>The path of the <paramref name="age"/>-th older file ("name.1" is the newest of them).</summary>
    public static string OlderPath(string path, int age) => path + "." + age.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Writes <paramref name="text"/>, moving to a new file first when this one would pass the cap.</summary>
    /// <exception cref="IOException">The write failed.</exception>
    public void Write(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var file = _file ?? throw new ObjectDisposedException(nameof(RotatingLogFile));
        var bytes = s_utf8.GetBytes(text);
        if (file.Length > 0 && file.Length + bytes.Length > MaxBytes)
        {
            file.Dispose();
            _file = null;
            Rotate();
            file = _file = Open();
        }

        // A single write longer than the cap still goes in whole, alone in its file.
        file.Write(bytes);
        file.Flush();
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }

    private FileStream Open() => new(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    // name.(k-1) -> name.k from the oldest down, the oldest beyond the kept count deleted, name -> name.1.
    private void Rotate()
    {
        if (!File.Exists(Path))
        {
            return;
        }

        if (KeptFiles == 0)
        {
            File.Delete(Path);
            return;
        }

        var oldest = OlderPath(Path, KeptFiles);
        if (File.Exists(oldest))
        {
            File.Delete(oldest);
        }

        for (var age = KeptFiles - 1; age >= 1; age--)
        {
            var from = OlderPath(Path, age);
            if (File.Exists(from))
            {
                File.Move(from, OlderPath(Path, age + 1), overwrite: true);
            }
        }

        File.Move(Path, OlderPath(Path, 1), overwrite: true);
    }
}
