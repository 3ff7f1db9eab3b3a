using Waystone.Scripting.Compilation;
using Waystone.Scripting.Loading;

namespace Waystone.ContentBuilder.Sources;

/// <summary>
/// The Lua sources under the manifest's scripts folder, compiled to bytecode with debug information:
/// scripts/UI/Bag.lua becomes "luabyte/UI/Bag.lua.bytes", whose chunk is named "luabyte/UI/Bag.lua" so
/// errors and tracebacks name the script and line.
/// </summary>
public sealed class ScriptSource : IContentSource
{
    public string Description => "scripts";

    public IReadOnlyList<ContentFile> Produce(SourceContext context)
    {
        var folder = context.Manifest.ScriptsFolder;
        var inputs = new List<(string Relative, string Name)>();
        foreach (var relative in context.FilesUnder(folder))
        {
            var display = context.Display(folder + "/" + relative);
            if (!relative.EndsWith(ScriptName.Extension, StringComparison.Ordinal))
            {
                context.Diagnostics.Warning($"{display}: not a {ScriptName.Extension} file; left out");
                continue;
            }

            var name = relative[..^ScriptName.Extension.Length];

            // require maps dots to folders, so "a.b.lua" could never be found under its own name.
            if (!ScriptName.TryNormalize(name, out var normalized) || normalized != name || !ContentName.IsValid(ContentFileNames.Script(name)))
            {
                context.Diagnostics.Error($"{display}: not a usable script name: folders and names of {ContentName.Rules}, and no \".\" before \".lua\"");
                continue;
            }

            inputs.Add((folder + "/" + relative, name));
        }

        var built = new ContentFile?[inputs.Count];
        Parallel.For(
            0,
            inputs.Count,
            () => new LuaCompiler(),
            (i, _, compiler) =>
            {
                var (relative, name) = inputs[i];
                built[i] = Compile(context, compiler, relative, name);
                return compiler;
            },
            compiler => compiler.Dispose());

        return [.. built.OfType<ContentFile>()];
    }

    private static ContentFile? Compile(SourceContext context, LuaCompiler compiler, string relative, string name)
    {
        var display = context.Display(relative);
        try
        {
            var source = File.ReadAllBytes(context.FullPath(relative));
            var bytes = compiler.CompileScript(source, name);
            return new ContentFile(ContentFileNames.Script(name), ContentFileKind.DataFile, bytes, relative);
        }
        catch (LuaCompileException ex)
        {
            context.Diagnostics.Error(ex.Line > 0 ? $"{display}:{ex.Line}: {ex.Reason}" : $"{display}: {ex.Reason}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            context.Diagnostics.Error($"{display}: cannot be read: {ex.Message}");
        }

        return null;
    }
}
