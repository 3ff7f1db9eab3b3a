namespace Waystone.Client.Tests.Infrastructure;

/// <summary>Files of tests/fixtures, copied beside the test assembly.</summary>
public static class Fixtures
{
    public static string Path(params string[] parts) =>
        System.IO.Path.Combine([AppContext.BaseDirectory, "fixtures", .. parts]);

    public static byte[] Bytes(params string[] parts) => File.ReadAllBytes(Path(parts));
}
