using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;

namespace Waystone.Client.Tests.Core;

[Collection(StaticStateCollection.Name)]
public sealed class ConfigTests
{
    [Fact]
    public void InitPath_TakesEngineDirectoriesAndCreatesPlatformFolder()
    {
        using var env = new TestEnvironment();
        Config.ResetForTests();
        Directory.Delete(env.PersistentData, recursive: true);
        Assert.Equal(string.Empty, Config.persistentDataPath);

        Config.InitPath();

        Assert.Equal(env.Context.Application.Paths.DataPath, Config.dataPath);
        Assert.Equal(env.StreamingAssets, Config.streamingAssetsPath);
        Assert.Equal(env.PersistentData, Config.persistentDataPath);
        Assert.True(Directory.Exists(env.PersistentData + "/Android"));
        Assert.Equal(Config.dataPath + "/LuaSource/Lua", Config.luaDir);
        Assert.Equal(Config.dataPath + "/Art/LuaTable", Config.tableDir);
    }
}
