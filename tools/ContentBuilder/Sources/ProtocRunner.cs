using System.Diagnostics;
using System.Text;

namespace Waystone.ContentBuilder.Sources;

/// <summary>
/// Runs protoc (copied beside the tool from the Google.Protobuf.Tools package, or one given explicitly) to
/// compile .proto files into a descriptor set with their imports.
/// </summary>
/// <remarks>Any thread; each call runs its own process.</remarks>
public sealed class ProtocRunner
{
    /// <summary>Folder beside the tool that holds protoc and its include/ folder of well-known types.</summary>
    public const string ToolFolder = "protoc";

    /// <summary>A compile of a game's protos takes well under a second; a hung protoc must not hang the build.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    public ProtocRunner(string? protocPath = null)
    {
        var toolFolder = Path.Combine(AppContext.BaseDirectory, ToolFolder);
        ExecutablePath = protocPath is null
            ? Path.Combine(toolFolder, OperatingSystem.IsWindows() ? "protoc.exe" : "protoc")
            : Path.GetFullPath(protocPath);
        IncludeFolder = Path.Combine(toolFolder, "include");
    }

    public string ExecutablePath { get; }

    /// <summary>The well-known types (google/protobuf/*.proto) that imports may name.</summary>
    public string IncludeFolder { get; }

    /// <summary>
    /// Compiles <paramref name="files"/> (paths relative to <paramref name="protoRoot"/>, "/"-separated) into one
    /// descriptor set holding them and everything they import. Source info is left out: scripts do not need it.
    /// </summary>
    /// <param name="messagePrefix">Prefixed to the file names in protoc's messages ("game/protos/").</param>
    /// <exception cref="ContentBuildException">protoc is missing, fails, or reports errors.</exception>
    public (byte[] DescriptorSet, IReadOnlyList<string> Warnings) Compile(string protoRoot, IReadOnlyList<string> files, string messagePrefix)
    {
        if (!File.Exists(ExecutablePath))
        {
            throw new ContentBuildException($"protoc not found at {ExecutablePath}; build the content builder (it copies protoc from the Google.Protobuf.Tools package) or pass --protoc PATH");
        }

        EnsureExecutable(ExecutablePath);
        var output = Path.Combine(Path.GetTempPath(), $"waystone-protoc-{Guid.NewGuid():N}.pb");
        try
        {
            var start = new ProcessStartInfo(ExecutablePath)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = protoRoot,
            };
            start.ArgumentList.Add("--proto_path=" + protoRoot);
            if (Directory.Exists(IncludeFolder))
            {
                start.ArgumentList.Add("--proto_path=" + IncludeFolder);
            }

            start.ArgumentList.Add("--include_imports");
            start.ArgumentList.Add("--descriptor_set_out=" + output);
            foreach (var file in files)
            {
                start.ArgumentList.Add(file);
            }

            var (exitCode, messages) = Run(start);
            var lines = messages.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(line => files.Any(f => line.StartsWith(f + ":", StringComparison.Ordinal)) ? messagePrefix + line : line)
                .ToList();
            if (exitCode != 0)
            {
                throw new ContentBuildException(lines.Count > 0 ? lines : [$"protoc failed with exit code {exitCode}"]);
            }

            return (File.ReadAllBytes(output), lines);
        }
        finally
        {
            File.Delete(output);
        }
    }

    private static (int ExitCode, string Messages) Run(ProcessStartInfo start)
    {
        using var process = Process.Start(start) ?? throw new ContentBuildException($"protoc did not start: {start.FileName}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new ContentBuildException($"protoc did not finish within {Timeout.TotalSeconds:0} s");
        }

        var text = new StringBuilder(stderr.Result).Append(stdout.Result);
        return (process.ExitCode, text.ToString());
    }

    // Package extraction and copies do not always keep the execute bit.
    private static void EnsureExecutable(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = File.GetUnixFileMode(path);
        if ((mode & UnixFileMode.UserExecute) == 0)
        {
            File.SetUnixFileMode(path, mode | UnixFileMode.UserExecute);
        }
    }
}
