using Waystone.Engine;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Platform;

public static partial class MobileUtility
{
    /// <summary>The whole file at the full path or address <paramref name="path"/> (also inside the installed package); null when it cannot be read.</summary>
    /// <remarks>Blocks until the read completes. Any thread.</remarks>
    [ScriptMember]
    public static byte[]? ReadByteFormStreampath(string path)
    {
        try
        {
            var bytes = StreamingAssetsReader.ReadAll(path, out var error);
            if (bytes is null)
            {
                Log.Info("ReadByteFormStreampath:  " + error);
            }

            return bytes;
        }
        catch (Exception ex)
        {
            Log.Info("ReadByteFormStreampath:  " + path + "  " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Copies streaming assets + "/" + <paramref name="oldPath"/> to <paramref name="newPath"/>, creating its
    /// folder and replacing an existing file; true when the copy succeeded. Failures go to the error log.
    /// </summary>
    /// <remarks><paramref name="bIsOverride"/> is not read: the target is always replaced. Any thread.</remarks>
    [ScriptMember]
    public static bool CopyLuaFile(string oldPath, string newPath, bool bIsOverride) =>
        CopyFromPackage("CopyLuaFile:  ", oldPath, newPath, toErrorLog: true);

    /// <summary>The same as <see cref="CopyLuaFile"/>, logging failures with the prefix "CopyFile:  ".</summary>
    /// <remarks>Any thread.</remarks>
    [ScriptMember]
    public static bool CopyFile(string oldPath, string newPath, bool bIsOverride) =>
        CopyFromPackage("CopyFile:  ", oldPath, newPath, toErrorLog: false);

    /// <summary>Has the Java side unpack a zip archive packed in the application package into <paramref name="newPath"/>.</summary>
    [ScriptMember]
    public static void UnZipFile(string zipFile, string newPath, bool bIsOverride) => Guard("UnZipFile:  ", () =>
    {
        if (ApiInstance is { } api && AssetManager is { } assets)
        {
            api.Call("UnZipFile", assets, zipFile, newPath, bIsOverride);
        }
    }, toErrorLog: true);

    /// <summary>Has the Java side unpack an LZMA-compressed packed file into <paramref name="newPath"/>.</summary>
    [ScriptMember]
    public static void UnLZMA(string zipFile, string newPath, bool bIsOverride) => Guard("UnLZMA:  ", () =>
    {
        if (ApiInstance is { } api && AssetManager is { } assets)
        {
            api.Call("UnLZMA", assets, zipFile, newPath, bIsOverride);
        }
    }, toErrorLog: true);

    [ScriptMember]
    public static void WriteSoFile(string path, string fileName) => Guard("WriteSoFile:  ", () => CurrentActivity?.Call("WriteSoFile", path, fileName));

    [ScriptMember]
    public static void LoadSOFile(string path) => Guard("LoadSOFile:  ", () => CurrentActivity?.Call("LoadSoFile", path));

    private static bool CopyFromPackage(string prefix, string oldPath, string newPath, bool toErrorLog)
    {
        string? temporary = null;
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(oldPath);
            ArgumentException.ThrowIfNullOrEmpty(newPath);
            var source = Application.StreamingAssetsPath + "/" + oldPath;
            using var input = StreamingAssetsReader.Open(source, out _, out var error);

            var folder = Path.GetDirectoryName(Path.GetFullPath(newPath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (input is null)
            {
                Report(prefix + error, toErrorLog);
                return false;
            }

            // Write beside the target and rename over it, so a failed copy never leaves a cut-short file
            // where readers expect a whole one.
            temporary = newPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
            using (var output = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                input.CopyTo(output);
            }

            File.Move(temporary, newPath, overwrite: true);
            temporary = null;
            return true;
        }
        catch (Exception ex)
        {
            Report(prefix + ex.Message, toErrorLog);
            return false;
        }
        finally
        {
            if (temporary is not null)
            {
                TryDelete(temporary);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
