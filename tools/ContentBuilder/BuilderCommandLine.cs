using System.Globalization;

namespace Waystone.ContentBuilder;

/// <summary>The builder's command line: <c>--game DIR --out DIR [--channel ID] [--package-version N] [--protoc PATH]</c>.</summary>
public sealed class BuilderCommandLine
{
    public const string Usage = """
        Usage: ContentBuilder [--game DIR] [--out DIR] [--channel ID] [--package-version N] [--protoc PATH]

          --game DIR            game folder with content.json (default: game)
          --out DIR             content folder to build into (default: build/content)
          --channel ID          channel whose client configuration is written (default: dev)
          --package-version N   ship a new installed package N from the current content
                                (default: package 1 on the first build, then the shipped one is kept)
          --protoc PATH         protoc to run instead of the one beside the builder
          --help                this text
        """;

    private BuilderCommandLine(ContentBuildOptions? options, bool help, string? error)
    {
        Options = options;
        Help = help;
        Error = error;
    }

    /// <summary>Set when the arguments were good and not a request for help.</summary>
    public ContentBuildOptions? Options { get; }

    public bool Help { get; }

    public string? Error { get; }

    public static BuilderCommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var game = ContentBuildOptions.DefaultGameFolder;
        var output = ContentBuildOptions.DefaultOutFolder;
        var channel = ContentBuildOptions.DefaultChannel;
        long? packageVersion = null;
        string? protoc = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h" or "-?")
            {
                return new BuilderCommandLine(null, help: true, null);
            }

            if (arg is not ("--game" or "--out" or "--channel" or "--package-version" or "--protoc"))
            {
                return Fail($"unknown argument \"{arg}\"");
            }

            if (i + 1 >= args.Count)
            {
                return Fail($"{arg} needs a value");
            }

            var value = args[++i];
            switch (arg)
            {
                case "--game":
                    game = value;
                    break;
                case "--out":
                    output = value;
                    break;
                case "--channel":
                    channel = value;
                    break;
                case "--protoc":
                    protoc = value;
                    break;
                default:
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version < 1)
                    {
                        return Fail($"--package-version takes a whole number from 1, not \"{value}\"");
                    }

                    packageVersion = version;
                    break;
            }
        }

        try
        {
            return new BuilderCommandLine(new ContentBuildOptions(game, output, channel, packageVersion, protoc), help: false, null);
        }
        catch (ArgumentException ex)
        {
            return Fail(ex.Message);
        }
    }

    private static BuilderCommandLine Fail(string error) => new(null, help: false, error);
}
