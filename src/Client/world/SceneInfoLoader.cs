using Waystone.Client.Core;
using Waystone.Engine;

namespace Waystone.Client.World;

/// <summary>Reads scene description files through the download manager's data-file reader (inflated).</summary>
/// <remarks>Main thread.</remarks>
public static class SceneInfoLoader
{
    /// <summary>The record of scene <paramref name="sceneId"/>; null (logged) when its file is missing or not a scene description.</summary>
    public static SceneInfo? Load(int sceneId)
    {
        var name = BigWorld.SceneInfoFileName(sceneId);
        var bytes = DownloadHooks.LoadByte(name, ScriptBundle.DataSuffix, true);
        if (bytes is null)
        {
            Log.Error($"scene {sceneId}: no scene description {name}{ScriptBundle.DataSuffix}");
            return null;
        }

        try
        {
            return SceneInfoJson.Read(bytes);
        }
        catch (SceneInfoFormatException ex)
        {
            Log.Error($"{name}{ScriptBundle.DataSuffix}: {ex.Message}");
            return null;
        }
    }
}
