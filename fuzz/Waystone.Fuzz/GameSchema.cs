using Google.Protobuf;
using Google.Protobuf.Reflection;
using Waystone.DevServer.Game;

namespace Waystone.Fuzz;

/// <summary>The demo game's descriptor set, as protoc would write it with its imports, taken from the DevServer's compiled messages.</summary>
internal static class GameSchema
{
    public static byte[] DescriptorSet { get; } = Build();

    private static byte[] Build()
    {
        var files = typeof(GameServer).Assembly.GetTypes()
            .Where(t => t.Name.EndsWith("Reflection", StringComparison.Ordinal))
            .Select(t => t.GetProperty("Descriptor")?.GetValue(null))
            .OfType<FileDescriptor>();
        var ordered = new List<FileDescriptor>();
        foreach (var file in files.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            Add(file, ordered);
        }

        var set = new FileDescriptorSet();
        set.File.AddRange(ordered.Select(f => FileDescriptorProto.Parser.ParseFrom(f.SerializedData)));
        return set.ToByteArray();
    }

    // Imports first, each once, as protoc's --include_imports orders them.
    private static void Add(FileDescriptor file, List<FileDescriptor> ordered)
    {
        if (ordered.Exists(f => f.Name == file.Name))
        {
            return;
        }

        foreach (var dependency in file.Dependencies)
        {
            Add(dependency, ordered);
        }

        ordered.Add(file);
    }
}
