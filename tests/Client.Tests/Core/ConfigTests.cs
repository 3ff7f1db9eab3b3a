using Waystone.Client.Core;
using Waystone.Engine;

namespace Waystone.Client.Tests.Core;

public sealed class ConfigTests
{
    [Fact]
    public void InitPath_TakesEngineDirectoriesAndCreatesPlatformFolder()
    {
        using var folder = new TempFolder();
        var paths = ApplicationPaths.UnderRoot(folder.Path);
        using var context = new EngineContext(new EngineOptions(paths, writeLogToStandardOutput: false, logFileName: null));
        Assert.Equal(string.Empty, Config.persistentDataPath);

        Config.InitPath();

        Assert.Equal(paths.DataPath, Config.dataPath);
        Assert.Equal(paths.StreamingAssets, Config.streamingAssetsPath);
        Assert.Equal(paths.PersistentData, Config.persistentDataPath);
        Assert.True(Directory.Exists(paths.PersistentData + "/Android"));
        Assert.Equal(Config.dataPath + "/LuaSource/Lua", Config.luaDir);
        Assert.Equal(Config.dataPath + "/Art/LuaTable", Config.tableDir);
    }
}
