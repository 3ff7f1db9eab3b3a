/*
 * Puts the download manager through starts over a client folder whose files, or whose server
 * records, have been altered, and checks what is repaired, refused or fetched. Tests that need an
 * earlier run call FirstStart, which completes one start, restarts the fixture and clears the
 * recorded requests and events, so later assertions see only what follows. The damage is then
 * written to disk, Start and RunUntil carry the next start to its end, and AssertWholeAndLoadable
 * compares the files and the table and runs the scripts in a Lua host. Other tests change the
 * server's list instead: reserved names, lookalikes, malformed digests and source text.
 */
using System.Text;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Client.Util;
using Waystone.Engine;
using Waystone.Scripting;
using Waystone.Scripting.Loading;

namespace Waystone.Client.Tests.Update;

/// <summary>
/// Local files damaged between two starts: the next start finds the damage before anything reads the file, repairs it
/// (downloading a compiled script again, copying the package archive again, rebuilding the table from the files on
/// disk) and the scripts load.
/// </summary>
public sealed class LocalFileDamageTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates the class anew for each case, so damage done in one theory row cannot reach
    /// the next.
    /// </summary>
    private readonly DownloadFixture _f = DownloadFixture.Create();

    public async Task InitializeAsync()
    {
        // The server side has to be up first, because Install puts its content into both the
        // environment and the CDN.
        await DownloadFixture.ServeAsync(_f);
        UpdateContent.Install(_f.Env, _f.Cdn);
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    public static TheoryData<string, DamageKind, int> Damages()
    {
        // Every damage kind runs once per file with seed 11, and ChangeBytes twice more, so n
        // kinds give 3 * (n + 2) cases. Walking the enum brings a newly added kind in by itself.
        var cases = new TheoryData<string, DamageKind, int>();
        // One file for each way of repair: download, copy from the package, rebuild. The paths are
        // relative to the persistent data folder, hence the platform prefix.
        string[] files = ["Android/luabyte/Main.lua.bytes", "Android/" + UpdateContent.Archive, "Android/" + VersionPath.LocalTableName];
        foreach (var file in files)
        {
            foreach (var kind in Enum.GetValues<DamageKind>())
            {
                cases.Add(file, kind, 11);
            }

            // A few more changed bytes: each seed hits other places of the file.
            cases.Add(file, DamageKind.ChangeBytes, 12);
            cases.Add(file, DamageKind.ChangeBytes, 13);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedLocalFile_IsRepairedBeforeUse_AndTheScriptsLoad(string file, DamageKind kind, int seed)
    {
        FirstStart();
        // The returned description of the damage serves as the failure message, so a failing row
        // tells what was done to the file.
        var done = FileDamage.Apply(Path.Combine(_f.Env.PersistentData, file), kind, seed);

        var manager = _f.Start(UpdateContent.ContentVersion);

        Assert.True(_f.RunUntil(() => _f.Finished), done);
        AssertWholeAndLoadable(manager, done);

        // Only a damaged compiled script needs the server; the package and the table are repaired from what is local.
        var fetched = UpdateContent.Scripts.Concat(UpdateContent.Maps.Select(m => (Name: m, Bytes: Array.Empty<byte>())))
            .Where(f => _f.Cdn.Server.Recorded().Any(r => r.Path.StartsWith("/Android/" + f.Name, StringComparison.Ordinal)))
            .Select(f => "Android/" + f.Name);
        // The list was built from requests recorded since FirstStart cleared them. Damage to
        // Main.lua.bytes must give just that one path; damage to the archive or the table must
        // give none. The maps carry empty bytes only to share the scripts' tuple shape, as only
        // names are compared.
        Assert.Equal(file.Contains("luabyte", StringComparison.Ordinal) ? [file] : [], fetched);
        // A deleted file leaves no bytes to compare with a digest, so the mismatch message is
        // expected only for the other kinds.
        if (kind != DamageKind.Delete && file.Contains("luabyte", StringComparison.Ordinal))
        {
            Assert.True(_f.Env.Logged(LogLevel.Error, "does not match its digest; it is downloaded again"), done);
        }
    }

    [Fact]
    public void LoadByte_BytesNotMatchingTheDigest_AreNeverHandedOver_AndTheArchiveIsCopiedAgain()
    {
        FirstStart();
        var manager = _f.Start(UpdateContent.ContentVersion);
        Assert.True(_f.RunUntil(() => _f.Finished));

        // Damage after the check of this start: the read itself must notice.
        var script = _f.PersistentFile(UpdateContent.Scripts[0].Name);
        FileDamage.Apply(script, DamageKind.ChangeBytes, 3);
        FileDamage.Apply(_f.PersistentFile(UpdateContent.Archive), DamageKind.ChangeBytes, 4);

        // The damaged script gives null, while the maps read next still come back whole. The
        // archive is compared only after those reads, since they are what meets its damage.
        // LoadByte takes the name without its extension, so the range cuts the six characters of
        // ".bytes"; map numbers start at 1 and indexes at 0.
        Assert.Null(manager.LoadByte("luabyte/Main.lua", ".bytes", null, false));
        Assert.True(_f.Env.Logged(LogLevel.Error, "LoadByte luabyte/Main.lua.bytes: the local copy does not match its digest"));
        Assert.All(UpdateContent.Maps.Select((m, i) => (m, i)), map =>
            Assert.Equal(UpdateContent.Map(map.i + 1), manager.LoadByte(map.m[..^".bytes".Length], ".bytes", null, false)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Env.PackagePlatform, UpdateContent.Archive)), File.ReadAllBytes(_f.PersistentFile(UpdateContent.Archive)));

        // The damaged script is fetched again in the background and read whole afterwards.
        Assert.True(_f.RunUntil(() => manager.LoadByte("luabyte/Main.lua", ".bytes", null, false) is not null));
        Assert.Equal(UpdateContent.Scripts[0].Bytes, File.ReadAllBytes(script));
    }

    [Fact]
    public void ScriptFile_HoldingSource_IsRefusedByTheLoader_EvenWhenItMatchesItsDigest()
    {
        // A server that lists source under a compiled script's name, with the right digest.
        var source = Encoding.UTF8.GetBytes("GameApp = { fromSource = true }");
        _f.Cdn.Add(UpdateContent.Scripts[1].Name, source, needFile: true, downVersion: 2);
        var manager = _f.Start(UpdateContent.ContentVersion);
        Assert.True(_f.RunUntil(() => _f.Finished));
        // The manager hands the source over because its digest matches, which shows that the
        // refusal below comes from the script loader and not from the digest check.
        Assert.Equal(source, manager.LoadByte("luabyte/Mgr/GameApp.lua", ".bytes", null, false));

        using var host = new LuaHost(new LuaHostOptions(ScriptBundle.CreateLoader()));
        var error = Assert.Throws<ScriptException>(() => host.DoFile("Mgr/GameApp"));

        Assert.Contains("text chunk", error.Message, StringComparison.Ordinal);
        // GameApp staying nil proves that no part of the refused text was executed.
        Assert.True(host.DoString<bool>("return GameApp == nil"));
    }

    [Fact]
    public void Table_WithANegativeRecordCount_IsRebuiltOnce_FromTheFilesOnDisk()
    {
        FirstStart();
        var path = _f.PersistentFile(VersionPath.LocalTableName);
        var bytes = File.ReadAllBytes(path);
        // Overwrites the four bytes from offset 8, which the table reader takes as its record
        // count, as the logged "record count -3" confirms. The rest of the file stays as it was.
        BitConverter.TryWriteBytes(bytes.AsSpan(8, 4), -3);
        File.WriteAllBytes(path, bytes);

        var manager = _f.Start(UpdateContent.ContentVersion);

        Assert.True(_f.RunUntil(() => _f.Finished));
        Assert.True(_f.Env.Logged(LogLevel.Error, "is damaged (record count -3) and was deleted"));
        AssertWholeAndLoadable(manager, "negative count");
        // No script request means the entries were rebuilt from the files on disk, not by
        // downloading them again.
        Assert.DoesNotContain(_f.Cdn.Server.Recorded(), r => r.Path.Contains("luabyte", StringComparison.Ordinal));

        // The rebuilt table is sound: the start after it has nothing to repair.
        _f.Restart();
        // The first repair logged an error, so the lines are cleared before the next start is
        // required to log none.
        _f.Env.ClearLines();
        _f.ClearEvents();
        _f.Start(UpdateContent.ContentVersion);
        Assert.True(_f.RunUntil(() => _f.Finished));
        Assert.DoesNotContain(_f.Env.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Beside the plain names, the rows try other spellings that can reach the same file: changed
    /// case, a "./" prefix, a trailing dot, temporary suffixes, and an own file's name used as a
    /// folder.
    /// </summary>
    public static TheoryData<string> OwnFileNames => new()
    {
        "v.viploc", "V.VIPLOC", "./v.viploc", "v.viploc.", "v.viploc.tmp", "v.viploc/x.bytes", "z.png", "ConfigINI.ini", "configini.INI",
        "settings.json", "log.l", "v.version", "SDKDecrypt.json", "base.pak", "BASE.PAK", "base.pak.1a2b.tmp",
        "luabyte/Main.lua.bytes" + VersionFileObject.PartSuffix,
    };

    [Theory]
    [MemberData(nameof(OwnFileNames))]
    public void ServerRecord_NamingTheClientsOwnFile_IsRefused_AndTheFileKeptAsItWas(string name)
    {
        FirstStart();
        // Taken after the first start and compared byte for byte at the end, so a refused record
        // that slipped into the table would show.
        var table = File.ReadAllBytes(_f.PersistentFile(VersionPath.LocalTableName));
        var forged = Encoding.UTF8.GetBytes("forged");
        _f.Cdn.Add(name, forged, needFile: true);

        var manager = _f.Start(UpdateContent.ContentVersion);

        Assert.True(_f.RunUntil(() => _f.Finished));
        Assert.True(_f.Env.Logged(LogLevel.Error, "server file name refused, the client keeps its own file under it: " + name));
        Assert.Empty(_f.Cdn.RequestsFor(name));
        Assert.Equal(table, File.ReadAllBytes(_f.PersistentFile(VersionPath.LocalTableName)));
        AssertWholeAndLoadable(manager, name);
    }

    /// <summary>
    /// The other side of the refusal rule: a longer name, the same name in a subfolder, and the
    /// archive name with a further extension must all still download.
    /// </summary>
    [Theory]
    [InlineData("v.viploc2")]
    [InlineData("luabyte/v.viploc")]
    [InlineData("base.pak.bytes")]
    public void ServerRecord_ResemblingAnOwnFile_IsAnOrdinaryFile(string name)
    {
        var bytes = Encoding.UTF8.GetBytes("ordinary");
        _f.Cdn.Add(name, bytes, needFile: true);

        _f.Start(UpdateContent.ContentVersion);

        Assert.True(_f.RunUntil(() => _f.Finished));
        Assert.Equal(bytes, File.ReadAllBytes(_f.PersistentFile(name)));
    }

    /// <summary>
    /// An empty digest, one that is not hexadecimal, one of 32 characters ending in "g", and one of
    /// only 31 digits: each misses the required form in its own way.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-a-digest")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("0123456789abcdef0123456789abcde")]
    public void ServerRecord_WithADigestThatIsNoMd5_IsAContentErrorSaidOnce_NotARejectionLoop(string digest)
    {
        var record = _f.Cdn.Add("Byte/extra.bytes", [1, 2, 3], needFile: true);
        // Replaced after Add, so the server lists the file with a digest that cannot be checked.
        // The start must still finish, log one error and never request the file.
        record.md5 = digest;

        _f.Start(UpdateContent.ContentVersion);

        Assert.True(_f.RunUntil(() => _f.Finished));
        Assert.Single(_f.Env.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("is not 32 hexadecimal digits (a content error)", StringComparison.Ordinal));
        Assert.Empty(_f.Cdn.RequestsFor("Byte/extra.bytes"));
    }

    // The run that downloads and records everything; then the client as a new process finds it.
    private void FirstStart()
    {
        _f.Start(UpdateContent.ContentVersion);
        Assert.True(_f.RunUntil(() => _f.Finished));
        // The restart comes before the clearing, so nothing from the first run is left in the
        // requests and events the test examines.
        _f.Restart();
        _f.Cdn.Server.ClearRequests();
        _f.ClearEvents();
    }

    private void AssertWholeAndLoadable(PacketDownLoadMgr manager, string done)
    {
        foreach (var (name, bytes) in UpdateContent.Scripts)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(_f.PersistentFile(name))), $"{name} after '{done}'");
        }

        Assert.True(
            File.ReadAllBytes(Path.Combine(_f.Env.PackagePlatform, UpdateContent.Archive)).AsSpan().SequenceEqual(File.ReadAllBytes(_f.PersistentFile(UpdateContent.Archive))),
            $"archive after '{done}'");
        var table = DownloadFixture.ReloadTable();
        // Records with a malformed digest or a reserved name are left out because a start refuses
        // them. Without this filter the forged record of the own-name test would be expected in
        // the table.
        foreach (var record in _f.Cdn.Records.Where(r => LocalFileCheck.IsDigest(r.md5) && !ReservedNames.IsReserved(r.fileName, [UpdateContent.Archive])))
        {
            Assert.True(table.GetObject(record.fileName) is { } entry && entry.md5 == record.md5, $"{record.fileName} in the table after '{done}'");
        }

        for (var i = 0; i < UpdateContent.Maps.Length; i++)
        {
            Assert.Equal(UpdateContent.Map(i + 1), manager.LoadByte(UpdateContent.Maps[i][..^".bytes".Length], ".bytes", null, false));
        }

        // A new host loads the scripts through the client's own loader, so this checks that they
        // run and not only that their bytes match. The last line also rejects a GameApp that has a
        // "replaced" field.
        using var host = new LuaHost(new LuaHostOptions(ScriptBundle.CreateLoader()));
        host.DoFile("Main");
        host.DoFile("Mgr/GameApp");
        Assert.True(host.DoString<bool>("return type(rec) == 'function' and GameApp ~= nil and GameApp.replaced == nil"), done);
    }
}
