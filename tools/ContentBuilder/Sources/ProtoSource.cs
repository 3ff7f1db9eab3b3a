using Waystone.Scripting.Compilation;

namespace Waystone.ContentBuilder.Sources;

/// <summary>
/// Each declared descriptor set: every .proto under its folder compiled by protoc with imports included,
/// shipped as a script module that returns the set's bytes. A set declared as module "proto/demo" is the
/// file "luabyte/proto/demo.lua.bytes"; scripts load it with pb.load(require("proto.demo")).
/// </summary>
public sealed class ProtoSource : IContentSource
{
    public const string ProtoExtension = ".proto";

    public string Description => "descriptor sets";

    public IReadOnlyList<ContentFile> Produce(SourceContext context)
    {
        var built = new List<ContentFile>();
        using var compiler = new LuaCompiler();
        foreach (var set in context.Manifest.ProtoSets)
        {
            var files = context.FilesUnder(set.Folder).Where(f => f.EndsWith(ProtoExtension, StringComparison.Ordinal)).ToList();
            if (files.Count == 0)
            {
                context.Diagnostics.Error($"{context.Display(set.Folder)}: no {ProtoExtension} files for protoSets[{set.Index}] (module {set.ModuleName})");
                continue;
            }

            try
            {
                var (descriptorSet, warnings) = context.Protoc.Compile(context.FullPath(set.Folder), files, context.Display(set.Folder) + "/");
                foreach (var warning in warnings)
                {
                    context.Diagnostics.Warning(warning);
                }

                // Game-relative names only: the bytes must not depend on where the game folder lies.
                var source = LuaModuleText.ReturningBytes(descriptorSet, [$"Descriptor set of {set.Folder}/ (imports included): {string.Join(", ", files)}.", "Built by the content builder; load it with pb.load(require(...))."]);
                var name = ContentFileNames.Script(set.ModuleName);
                built.Add(new ContentFile(name, ContentFileKind.DataFile, compiler.CompileScript(source, set.ModuleName), set.Folder));
            }
            catch (ContentBuildException ex)
            {
                foreach (var error in ex.Errors)
                {
                    context.Diagnostics.Error(error);
                }
            }
        }

        return built;
    }
}
