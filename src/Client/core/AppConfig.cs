using System.Globalization;
using System.Text;
using Waystone.Client.Platform;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Core;

/// <summary>
/// The application configuration: text keys and values from "ConfigINI.ini" (the persistent data directory's
/// copy when there is one, else the installed package's), overlaid by the configuration text downloaded
/// during the update. Reading operations read the local file first, once.
/// </summary>
/// <remarks>
/// Two layers: the local file and the downloaded overlay, which wins for every key it gives. Reading the
/// local file again replaces the local layer and keeps the overlay, so a re-read neither fails on the
/// keys it read itself nor undoes the downloaded values. A key given twice inside one file is an error.
/// Main thread for the reads and overlays; lookups may run on any thread (they see a whole snapshot).
/// </remarks>
[ScriptClass("AppConfig")]
public static class AppConfig
{
    public const string configFileName = "ConfigINI.ini";

    [ScriptMember(Access = ScriptAccess.Read)]
    public const AppType appType = AppType.Develop;

    public const bool bIsEditorLocal = false;

    public const bool bIsLuaScriptsLocal = false;

    public const bool texturestream = true;

    public const bool openVersionCheak = true;

    private const char LineFeed = '\n';
    private const char KeyValueSeparator = '=';
    private const char ByteOrderMark = '\uFEFF';
    private const string TrueText = "1";

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Set by the debug-console step of start-up; read by the version label and scripts. Engine logging on also writes the debug lines to the terminal and the log file.</summary>
    [ScriptMember]
    public static bool logenable
    {
        get => S.LogEnable;
        set
        {
            S.LogEnable = value;
            ClientServices.Current.Engine.Log.WritesDebugLines = value;
        }
    }

    /// <summary>True once the local file has been read.</summary>
    public static bool hasReadConfig => S.HasReadConfig;

    /// <summary>The values in effect: the local file's keys with the downloaded overlay on top.</summary>
    public static IReadOnlyDictionary<string, string> configs => S.Configs;

    private static Shared S => ClientServices.Current.Configuration;

    /// <summary>The local file's keys alone, as last read; empty before the first read.</summary>
    public static IReadOnlyDictionary<string, string> LocalConfigs
    {
        get
        {
            var state = S;
            lock (state.Gate)
            {
                return new Dictionary<string, string>(state.Local, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>
    /// The value of <paramref name="key"/> (empty when absent) as <typeparamref name="T"/>: for bool true exactly
    /// when it is "1"; for int a decimal integer (white space and a sign allowed); text unchanged.
    /// </summary>
    /// <exception cref="FormatException">An int is asked for and the value is empty or not a number.</exception>
    /// <exception cref="InvalidDataException">The local file, read now, gives a key twice.</exception>
    public static T GetConfig<T>(string key)
    {
        var state = S;
        EnsureRead(state);
        var value = state.Configs.GetValueOrDefault(key) ?? string.Empty;
        if (typeof(T) == typeof(string))
        {
            return (T)(object)value;
        }

        if (typeof(T) == typeof(bool))
        {
            return (T)(object)(value == TrueText);
        }

        if (typeof(T) == typeof(int))
        {
            return (T)(object)int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }

        throw new NotSupportedException($"Configuration values are read as text, bool or int, not {typeof(T).Name}.");
    }

    [ScriptMember]
    public static string GetStrConfig(string key) => GetConfig<string>(key);

    [ScriptMember]
    public static bool IsRelease() => GetConfig<bool>("RELEASE_ENABLE");

    /// <exception cref="FormatException">"QUDAO" is missing or not a number.</exception>
    [ScriptMember]
    public static int GetQUDAO() => GetConfig<int>("QUDAO");

    [ScriptMember]
    public static string GetPayCallbackUrl() => GetConfig<string>("PayCallbackUrl");

    /// <summary>The host activity's channel identifier; empty without an activity.</summary>
    /// <exception cref="JavaException">The Android side failed.</exception>
    [ScriptMember]
    public static string GetChannel() => AndroidHost.Current.GetCurrentActivity()?.Call<string>("GetChannel") ?? string.Empty;

    /// <summary>Does nothing.</summary>
    [ScriptMember]
    public static void IsShowGm()
    {
    }

    /// <summary>
    /// Reads "ConfigINI.ini" into the local layer, replacing what an earlier read put there. A persistent copy that is
    /// no text (invalid UTF-8, NUL characters) is damaged: the error is logged and the installed package's copy is read.
    /// </summary>
    /// <exception cref="InvalidDataException">The file gives a key twice; nothing changes then.</exception>
    [ScriptMember]
    public static void ReadLocalConfig()
    {
        string[] lines;
        try
        {
            lines = ReadLocalLines();
        }
        catch (Exception ex) when (ex is DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"{configFileName} in the persistent data directory is damaged ({ex.Message}); the installed package's copy is read instead");
            lines = ReadPackageLines();
        }

        var local = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            if (TryParseLine(line, out var key, out var value) && !local.TryAdd(key, value))
            {
                throw new InvalidDataException($"{configFileName}: the key \"{key}\" is given twice.");
            }
        }

        var state = S;
        lock (state.Gate)
        {
            state.Local = local;
            state.Publish();
            state.HasReadConfig = true;
        }
    }

    /// <summary>Overlays the configuration text <paramref name="str"/>: each entry sets its key, a later one replacing an earlier.</summary>
    [ScriptMember]
    public static void ReadNetConfig(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return;
        }

        var state = S;
        lock (state.Gate)
        {
            var overlay = new Dictionary<string, string>(state.Overlay, StringComparer.Ordinal);
            foreach (var line in str.TrimStart(ByteOrderMark).Split(LineFeed))
            {
                if (TryParseLine(line, out var key, out var value))
                {
                    overlay[key] = value;
                }
            }

            state.Overlay = overlay;
            state.Publish();
        }
    }

    /// <summary>"key = value": split at every "=", the first two pieces trimmed; a line without "=" gives nothing.</summary>
    internal static bool TryParseLine(string line, out string key, out string value)
    {
        var pieces = line.Split(KeyValueSeparator);
        if (pieces.Length < 2)
        {
            key = value = string.Empty;
            return false;
        }

        key = pieces[0].Trim();
        value = pieces[1].Trim();
        return true;
    }

    private static void EnsureRead(Shared state)
    {
        if (!state.HasReadConfig)
        {
            ReadLocalConfig();
        }
    }

    private static string[] ReadLocalLines()
    {
        var persistentCopy = Path.Combine(Engine.Application.PersistentDataPath, configFileName);
        if (File.Exists(persistentCopy))
        {
            // Damaged bytes would otherwise become replacement characters inside addresses and keys.
            string text;
            using (var reader = new StreamReader(persistentCopy, s_strictUtf8, detectEncodingFromByteOrderMarks: true))
            {
                text = reader.ReadToEnd();
            }

            if (text.Contains('\0', StringComparison.Ordinal))
            {
                throw new DecoderFallbackException("the file holds NUL characters");
            }

            return text.TrimStart(ByteOrderMark).ReplaceLineEndings("\n").Split(LineFeed);
        }

        return ReadPackageLines();
    }

    private static string[] ReadPackageLines()
    {
        var bytes = MobileUtility.ReadByteFormStreampath(Engine.Application.StreamingAssetsPath + "/" + configFileName);
        if (bytes is null)
        {
            return [];
        }

        // A byte-order mark would otherwise stick to the first key.
        return new UTF8Encoding(false).GetString(bytes).TrimStart(ByteOrderMark).Split(LineFeed);
    }

    /// <summary>The configuration of one client (<see cref="ClientServices"/>): the local layer, the overlay and their merge.</summary>
    internal sealed class Shared
    {
        public readonly object Gate = new();
        public Dictionary<string, string> Local = new(StringComparer.Ordinal);
        public Dictionary<string, string> Overlay = new(StringComparer.Ordinal);
        public volatile IReadOnlyDictionary<string, string> Configs = new Dictionary<string, string>(StringComparer.Ordinal);
        public volatile bool HasReadConfig;
        public bool LogEnable;

        /// <summary>Merges the layers into <see cref="Configs"/>. Under <see cref="Gate"/>.</summary>
        public void Publish()
        {
            var merged = new Dictionary<string, string>(Local, StringComparer.Ordinal);
            foreach (var (key, value) in Overlay)
            {
                merged[key] = value;
            }

            Configs = merged;
        }
    }
}
