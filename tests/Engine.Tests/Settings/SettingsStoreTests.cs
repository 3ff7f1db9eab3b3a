using Waystone.Engine.Settings;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "waystone-tests", Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_folder, SettingsStore.DefaultFileName);

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void TwoStoresOnOneFile_SeeWhatTheOtherSaved()
    {
        var writer = new SettingsStore(FilePath);
        writer.SetString("DebugConsole", "ConsolePanel_hide");
        writer.SetString("user_openId", "玩家-42");
        writer.SetInt("volume", 7);
        writer.SetFloat("scale", 0.75f);
        Assert.False(new SettingsStore(FilePath).HasKey("DebugConsole"));
        writer.Save();

        var reader = new SettingsStore(FilePath);
        Assert.Equal("ConsolePanel_hide", reader.GetString("DebugConsole"));
        Assert.Equal("玩家-42", reader.GetString("user_openId"));
        Assert.Equal(7, reader.GetInt("volume"));
        Assert.Equal(0.75f, reader.GetFloat("scale"));
        Assert.Equal("fallback", reader.GetString("missing", "fallback"));
        Assert.Equal(0, reader.GetInt("DebugConsole"));

        reader.DeleteKey("DebugConsole");
        reader.Save();
        Assert.False(new SettingsStore(FilePath).HasKey("DebugConsole"));
        Assert.True(new SettingsStore(FilePath).HasKey("user_openId"));
    }

    [Fact]
    public void ContextShutdown_SavesForTheNextProcess()
    {
        var root = Path.Combine(_folder, "app");
        using (var first = new TestEngine(root))
        {
            first.Context.Settings.SetString("user_openId", "abc");
        }

        using var second = new TestEngine(root);
        Assert.Equal("abc", second.Context.Settings.GetString("user_openId"));
    }

    [Fact]
    public void CorruptFile_IsSetAsideAndTheStoreStartsEmpty()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, "{ not json");
        var store = new SettingsStore(FilePath);
        Assert.False(store.HasKey("anything"));
        Assert.True(File.Exists(FilePath + ".corrupt"));
        store.SetString("k", "v");
        store.Save();
        Assert.Equal("v", new SettingsStore(FilePath).GetString("k"));
        Assert.Equal("{ not json", File.ReadAllText(FilePath + ".corrupt"));
    }

    [Fact]
    public void Save_LeavesNoTemporaryFilesBehind()
    {
        var store = new SettingsStore(FilePath);
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("n", i);
            store.Save();
        }

        Assert.Equal(new[] { SettingsStore.DefaultFileName }, Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Equal(4, new SettingsStore(FilePath).GetInt("n"));
    }
}
