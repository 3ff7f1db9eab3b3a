using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Scripting;
using Waystone.Scripting.Loading;
using Waystone.Scripting.Modules;

namespace Waystone.App.Boot;

/// <summary>
/// <c>waystone --lua FILE [args...]</c>: runs one Lua file in a host with the script modules, every
/// native binding and a headless engine (no window, no content, no frames), for testing protocol, data
/// and UI-building scripts offline. require finds scripts beside the file.
/// </summary>
public static class LuaScriptRunner
{
    /// <summary>print goes to the runner's output, so it interleaves with everything else the process writes there.</summary>
    private const string Prelude = """
        local write, select, tostring, concat = ...
        function print(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          write(concat(parts, "\t"))
        end
        """;

    private const string Start = """
        local f, message = loadfile(arg[0])
        if not f then error(message, 0) end
        return f(table.unpack(arg, 1, arg.n))
        """;

    public static int Run(string file, IReadOnlyList<string> arguments, TextWriter output, TextWriter errors)
    {
        var path = Path.GetFullPath(file);
        if (!File.Exists(path))
        {
            errors.WriteLine($"waystone: no script file '{file}'");
            return ExitCodes.Failure;
        }

        // Scripts may build scene objects and read Time, Screen and Application: they get a headless
        // engine of their own in a throwaway folder, whose warnings and errors go to the error output.
        var root = Directory.CreateTempSubdirectory("waystone-lua-").FullName;
        try
        {
            return RunWithEngine(path, root, arguments, output, errors);
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    private static int RunWithEngine(string path, string root, IReadOnlyList<string> arguments, TextWriter output, TextWriter errors)
    {
        using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(root), writeLogToStandardOutput: false, logFileName: null));
        context.ComponentTypes.RegisterAssembly(typeof(APPStartup).Assembly);
        context.Log.MessageLogged += entry =>
        {
            if (entry.Level != LogLevel.Info)
            {
                errors.WriteLine($"{entry.Level}: {entry.Message}");
            }
        };

        var loader = new DirectoryScriptLoader(Path.GetDirectoryName(path)!);
        // Declared after the context, so the state (which holds engine objects) closes first.
        using var host = new LuaHost(new LuaHostOptions(loader, stepErrorSink: e => errors.WriteLine(e.Message)));
        Waystone.Scripting.ScriptBindings.Register(host);
        Waystone.Client.ScriptBindings.Register(host);
        ScriptModules.Register(host);
        InstallPrint(host, output);

        using (var arg = host.NewTable())
        {
            arg.RawSet(0, path);
            for (var i = 0; i < arguments.Count; i++)
            {
                arg.RawSet(i + 1, arguments[i]);
            }

            arg.RawSet("n", arguments.Count);
            host.SetGlobal("arg", arg);
        }

        try
        {
            host.DoString(Start, "=waystone");
            output.Flush();
            return ExitCodes.Success;
        }
        catch (ScriptException exception)
        {
            output.Flush();
            errors.WriteLine($"waystone: {exception.LuaMessage}");
            if (exception.Traceback.Length > 0)
            {
                errors.WriteLine(exception.Traceback);
            }

            return ExitCodes.Failure;
        }
    }

    private static void InstallPrint(LuaHost host, TextWriter output)
    {
        using var write = host.CreateFunction("print", s =>
        {
            output.WriteLine(s.ToString(1));
            return 0;
        }, 0);
        using var globals = host.Globals;
        using var tostring = globals.GetFunction("tostring");
        using var select = globals.GetFunction("select");
        using var table = globals.RawGet<ScriptTable>("table");
        using var concat = table.RawGet<ScriptFunction>("concat");
        using var prelude = host.DoString<ScriptFunction>("return function(...) " + Prelude + " end", "=waystone.print");
        prelude.Call(write, select, tostring, concat);
    }
}
