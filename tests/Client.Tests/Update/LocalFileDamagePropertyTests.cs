using FsCheck.Xunit;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;

namespace Waystone.Client.Tests.Update;

/// <summary>
/// Any damage to any one local file, then a start in a process of its own (damaged bytecode could crash it): the start
/// never crashes, the file is whole again and the scripts run. Each case starts from what the one before left.
/// </summary>
public sealed class LocalFileDamagePropertyTests : IAsyncLifetime
{
    private readonly TestEnvironment _env = new();
    private CdnSite _cdn = null!;

    public async Task InitializeAsync()
    {
        _cdn = await CdnSite.StartAsync(Path.Combine(_env.Root, "cdn"));
        UpdateContent.Install(_env, _cdn);
        var (exit, output) = await StartChildProcess.RunAsync(_env.Root);
        Assert.True(exit == 0, $"the first start failed ({exit}):\n{output}");
    }

    public async Task DisposeAsync()
    {
        await _cdn.DisposeAsync();
        _env.Dispose();
    }

    [Property(MaxTest = 14)]
    public void AnyDamageToAnyLocalFile_ThenAStart_NeverCrashes_EndsRepaired_WithTheScriptsRunning(byte file, byte kind, int seed)
    {
        var relative = UpdateContent.LocalFiles[file % UpdateContent.LocalFiles.Count];
        var path = Path.Combine(_env.PersistentData, relative);
        var done = FileDamage.Apply(path, (DamageKind)(kind % Enum.GetValues<DamageKind>().Length), seed);

        var (exit, output) = StartChildProcess.RunAsync(_env.Root).GetAwaiter().GetResult();

        Assert.True(exit == 0 && output.Contains(StartChildProcess.RunningLine, StringComparison.Ordinal), $"{relative} {done}: exit {exit}\n{output}");
        foreach (var (name, bytes) in UpdateContent.Scripts)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_env.PersistentPlatform, name))), $"{name} after {relative} {done}");
        }

        Assert.True(
            File.ReadAllBytes(Path.Combine(_env.PackagePlatform, UpdateContent.Archive)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_env.PersistentPlatform, UpdateContent.Archive))),
            $"archive after {relative} {done}");
        var table = new VersionTable();
        table.LoadToLocalPath(null);
        Assert.All(_cdn.Records, r => Assert.True(table.GetObject(r.fileName)?.md5 == r.md5, $"{r.fileName} in the table after {relative} {done}"));
    }
}
