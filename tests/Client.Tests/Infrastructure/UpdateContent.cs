using System.Text;
using Waystone.Client.Core;
using Waystone.Client.Update;
using Waystone.Client.Util;
using Waystone.Scripting.Compilation;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A small content of the real shapes for the client's own update: the start-up scripts compiled to "luabyte/" files
/// (loose downloads, needed), two map data files in the installed package's archive "base.pak" (needed, current in the
/// package), the package table, "ConfigINI.ini" naming the content server and the server's client configuration.
/// </summary>
public static class UpdateContent
{
    public const string Archive = "base.pak";
    public const long PackageVersion = 3;
    public const long ContentVersion = 1;

    public static readonly string[] Maps = ["Byte/map/1.bytes", "Byte/map/2.bytes"];

    /// <summary>The script files and their compiled bytes.</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> Scripts { get; } = Compile(
        ("Main", StartupRig.MainScript),
        ("Mgr/GameApp", StartupRig.RecordingGameApp));

    /// <summary>The files the client keeps under PD that a start must find whole or repair, relative to PD.</summary>
    public static IReadOnlyList<string> LocalFiles { get; } =
    [
        .. Scripts.Select(s => "Android/" + s.Name),
        "Android/" + Archive,
        "Android/" + VersionPath.LocalTableName,
    ];

    public static byte[] Map(int i) => ExtendBytes.Compress(Encoding.UTF8.GetBytes($"map {i} " + new string((char)('a' + i), 300 * i)));

    /// <summary>Writes the package and the configuration into <paramref name="env"/> and serves the rest from <paramref name="cdn"/>.</summary>
    public static void Install(TestEnvironment env, CdnSite cdn)
    {
        var maps = Maps.Select((name, i) => (name, Map(i + 1))).ToArray();
        new TestPackage(PackageVersion).Archive(Archive, maps).WriteTo(env);
        foreach (var (name, bytes) in maps)
        {
            cdn.Add(name, bytes, needFile: true);
        }

        foreach (var (name, bytes) in Scripts)
        {
            cdn.Add(name, bytes, needFile: true, downVersion: 2);
        }

        cdn.WriteTable(ContentVersion);
        env.WritePackageFile(AppConfig.configFileName, Encoding.UTF8.GetBytes($"CDN_URL={cdn.Server.BaseUri}\nQUDAO=1\n"));
        File.WriteAllText(Path.Combine(cdn.Root, "AndroidClientConfig_dev.ini"), $"SOURCE_VERSION={ContentVersion}\n");
    }

    private static (string Name, byte[] Bytes)[] Compile(params (string Script, string Source)[] scripts)
    {
        using var compiler = new LuaCompiler();
        return [.. scripts.Select(s => (ScriptBundle.ScriptFolder + s.Script + ScriptBundle.ScriptExtension + ScriptBundle.DataSuffix, compiler.CompileScript(Encoding.UTF8.GetBytes(s.Source), s.Script)))];
    }
}
