using System.Diagnostics;
using System.Reflection;
using Waystone.Scripting.Modules;

namespace Waystone.Scripting.Tests.Modules;

/// <summary>Hosts with the script modules, the compiled test schemas, and protoc for cross-checks.</summary>
internal static class ModuleTestHost
{
    public static LuaHost Create(ScriptModulesOptions? options = null)
    {
        var host = new LuaHost();
        ScriptModules.Register(host, options);
        return host;
    }

    /// <summary>A host with pb loaded as the global pb and the test schemas (kinds, legacy) in it.</summary>
    public static LuaHost WithSchemas()
    {
        var host = Create();
        host.SetGlobal("kinds_pb", ReadSet("kinds.pb"));
        host.SetGlobal("demo_pb", ReadSet("demo.pb"));
        host.DoString("""
            pb = require "pb"
            assert(pb.load(kinds_pb))
            assert(pb.load(demo_pb))
            """);
        return host;
    }

    public static string Metadata(string key) =>
        typeof(ModuleTestHost).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    public static byte[] ReadSet(string name) => File.ReadAllBytes(Path.Combine(Metadata("ModuleProtoSets"), name));

    public static T Run<T>(this LuaHost host, string code) => host.DoString<T>(code, "@test.lua");

    /// <summary>Runs protoc with the test and demo schema folders on its path; stdin and stdout are binary.</summary>
    public static byte[] Protoc(string arguments, byte[] input)
    {
        var start = new ProcessStartInfo(Metadata("Protoc"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--proto_path=" + Metadata("ModuleProtos").TrimEnd('/'));
        start.ArgumentList.Add("--proto_path=" + Metadata("DemoProtos").TrimEnd('/'));
        start.ArgumentList.Add("--proto_path=" + Metadata("ProtocInclude"));
        foreach (var argument in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        using (var stdin = process.StandardInput.BaseStream)
        {
            stdin.Write(input);
        }

        using var stdout = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(stdout);
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException("protoc did not finish");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"protoc {arguments} failed: {stderr.Result}");
        }

        return stdout.ToArray();
    }
}
