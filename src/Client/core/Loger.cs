using System.Globalization;
using System.Text;
using Waystone.Engine;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Core;

/// <summary>
/// The channel logger: one rich-text line per message with a coloured channel label and local time,
/// written to the engine console and to the log file given to <see cref="Init"/>. A short memory of
/// recent texts lets error-reporting scripts skip repeats.
/// </summary>
/// <remarks>Meant for the main thread; the file append takes its own lock.</remarks>
[ScriptClass("Loger")]
public static class Loger
{
    public const int DefaultMaxRecordErrorNum = 50;

    private const string TimeFormat = "yyyy-MM-dd-HH:mm:ss";

    /// <summary>The developer channels and the error channel; every value above 15 labels as "EngineLog".</summary>
    [ScriptClass("Loger.Sayer")]
    public enum Sayer : byte
    {
        DevA = 0,
        DevB = 1,
        DevC = 2,
        DevD = 3,
        DevE = 4,
        DevF = 5,
        DevG = 6,
        DevH = 7,
        DevI = 8,
        DevJ = 9,
        DevK = 10,
        DevL = 11,
        DevM = 12,
        DevN = 13,
        DevO = 14,
        Error = 15,
        EngineLog = 16,
    }

    public static bool inited => S.Inited;

    public static bool use_custom => S.UseCustom;

    public static string? path => S.Path;

    /// <summary>The enabled channels; none before <see cref="Init"/>.</summary>
    public static IReadOnlyList<Sayer>? user => S.User;

    /// <summary>Capacity of the recent-text memory.</summary>
    public static int maxRecordErrorNum
    {
        get => S.MaxRecordErrorNum;
        set => S.MaxRecordErrorNum = value;
    }

    /// <summary>A slot for scripts; nothing native invokes it.</summary>
    [ScriptMember]
    public static Action? RefleshAction
    {
        get => S.RefleshAction;
        set => S.RefleshAction = value;
    }

    /// <summary>The file the lines are appended to, once <see cref="Init"/> has named one.</summary>
    [ScriptMember]
    public static string? fileFullPath => S.Path;

    private static Shared S => ClientServices.Current.Logger;

    /// <summary>Once per process: record the file and the custom flag, enable the channels; later calls do nothing.</summary>
    [ScriptMember]
    public static void Init(string? filePath, bool useCustom, Sayer[]? sayer)
    {
        var state = S;
        if (state.Inited)
        {
            return;
        }

        state.Inited = true;
        state.UseCustom = useCustom;
        state.Path = filePath;
        var user = new List<Sayer>();
        if (sayer is not null)
        {
            foreach (var s in sayer)
            {
                if (!user.Contains(s))
                {
                    user.Add(s);
                }
            }
        }

        if (!user.Contains(Sayer.Error))
        {
            user.Add(Sayer.Error);
        }

        state.User = user;
    }

    public static void Log(Sayer sayer, string? content, string? color, bool bIsInLogThread)
    {
        if (S.User is not { } user || !user.Contains(sayer))
        {
            return;
        }

        var line = string.Format(
            CultureInfo.InvariantCulture,
            "<color=\"{0}\">[{1}({2})]</color>{3}\r\n",
            color,
            Label(sayer),
            DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture),
            content);
        if (bIsInLogThread)
        {
            Write(line);
        }

        CanUploadLog(content);
    }

    [ScriptMember]
    public static void Error(string? content, string? color) => Log(Sayer.Error, content, color, true);

    [ScriptMember]
    public static void DevA(string? content, string? color) => Log(Sayer.DevA, content, color, true);

    [ScriptMember]
    public static void DevB(string? content, string? color) => Log(Sayer.DevB, content, color, true);

    [ScriptMember]
    public static void DevC(string? content, string? color) => Log(Sayer.DevC, content, color, true);

    [ScriptMember]
    public static void DevD(string? content, string? color) => Log(Sayer.DevD, content, color, true);

    [ScriptMember]
    public static void DevE(string? content, string? color) => Log(Sayer.DevE, content, color, true);

    [ScriptMember]
    public static void DevF(string? content, string? color) => Log(Sayer.DevF, content, color, true);

    [ScriptMember]
    public static void DevG(string? content, string? color) => Log(Sayer.DevG, content, color, true);

    [ScriptMember]
    public static void DevH(string? content, string? color) => Log(Sayer.DevH, content, color, true);

    [ScriptMember]
    public static void DevI(string? content, string? color) => Log(Sayer.DevI, content, color, true);

    [ScriptMember]
    public static void DevJ(string? content, string? color) => Log(Sayer.DevJ, content, color, true);

    [ScriptMember]
    public static void DevK(string? content, string? color) => Log(Sayer.DevK, content, color, true);

    [ScriptMember]
    public static void DevL(string? content, string? color) => Log(Sayer.DevL, content, color, true);

    [ScriptMember]
    public static void DevM(string? content, string? color) => Log(Sayer.DevM, content, color, true);

    [ScriptMember]
    public static void DevN(string? content, string? color) => Log(Sayer.DevN, content, color, true);

    [ScriptMember]
    public static void DevO(string? content, string? color) => Log(Sayer.DevO, content, color, true);

    [ScriptMember]
    public static void Custom(string? modelname, string? content, string? color)
    {
        if (!S.UseCustom)
        {
            return;
        }

        var line = string.Format(
            CultureInfo.InvariantCulture,
            "<color='{2}'>[{0}({1})]</color> {3}\r\n",
            modelname,
            DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture),
            color,
            content);
        Write(line);
    }

    /// <summary>True when <paramref name="condition"/> is new to the recent-text memory; records it either way it is new.</summary>
    [ScriptMember]
    public static bool CanUploadLog(string? condition)
    {
        var state = S;
        var recent = state.RecordErrorList ??= new List<string>();
        if (!string.IsNullOrEmpty(condition))
        {
            foreach (var entry in recent)
            {
                if (!string.IsNullOrEmpty(entry) && string.Equals(entry, condition, StringComparison.Ordinal))
                {
                    return false;
                }
            }
        }

        if (recent.Count >= state.MaxRecordErrorNum)
        {
            recent.RemoveAt(0);
        }

        recent.Add(condition ?? string.Empty);
        return true;
    }

    internal static string Label(Sayer sayer) => sayer switch
    {
        Sayer.Error => "错误",
        > Sayer.Error => "EngineLog",
        _ => sayer.ToString(),
    };

    private static void Write(string line)
    {
        Waystone.Engine.Log.Info(line);
        var file = S.Path;
        if (string.IsNullOrEmpty(file))
        {
            return;
        }

        try
        {
            var state = S;
            lock (state.FileGate)
            {
                // Runs append to the same file; past its cap it moves aside and a few older ones are kept.
                if (state.File?.Path != file)
                {
                    state.File?.Dispose();
                    state.File = new RotatingLogFile(file, append: true);
                }

                state.File.Write(line);
            }
        }
        catch (IOException)
        {
            // The console line is the record; a locked or missing log file must not break the caller.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The logger of one client (<see cref="ClientServices"/>).</summary>
    internal sealed class Shared
    {
        public bool Inited;
        public bool UseCustom;
        public string? Path;
        public List<Sayer>? User;
        public List<string>? RecordErrorList;
        public int MaxRecordErrorNum = DefaultMaxRecordErrorNum;
        public Action? RefleshAction;
        public RotatingLogFile? File;

        /// <summary>Guards <see cref="File"/>.</summary>
        public readonly object FileGate = new();

        /// <summary>Closes the log file.</summary>
        public void CloseFile()
        {
            lock (FileGate)
            {
                File?.Dispose();
                File = null;
            }
        }
    }
}
