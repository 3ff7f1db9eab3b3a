namespace Waystone.Testing;

/// <summary>A folder of its own under the system's temporary directory, deleted with the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("waystone-tests-").FullName;
    }

    public string Path { get; }

    /// <summary>The path of <paramref name="relative"/> inside the folder; nothing is created.</summary>
    public string Combine(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="relative"/>, making its folders; returns the full path.</summary>
    public string Write(string relative, byte[] bytes)
    {
        var full = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A server or a child process still closing a handle; the system cleans its temporary directory.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
