using Waystone.App.Boot;
using Waystone.App.Scenes;
using Waystone.EndToEnd.Tests.Infrastructure;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Console;

namespace Waystone.EndToEnd.Tests;

[Collection(nameof(AppCollection))]
public sealed class BuiltInConsoleTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(BuiltInResources.ConsolePanel, false)]
    [InlineData(BuiltInResources.ConsolePanelHidden, true)]
    public void SettingsKey_NamingABuiltInTemplate_OpensTheConsoleOverEveryCanvas_ThatSurvivesASceneLoad(string template, bool collapsed)
    {
        using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(_folder.Path), writeLogToStandardOutput: false));
        BuiltInScenes.Register(context.Scenes.Registry);
        BuiltInResources.Register(context);
        context.Settings.SetString(DebugConsole.SettingsKey, template);

        // A game window canvas made later with a high sorting order still draws below the console.
        var game = new SceneObject(context, "Game UI");
        game.AddComponent<RectTransform>();
        game.AddComponent<Canvas>().SortingOrder = 1000;

        var instance = DebugConsole.CreateFromSettings(context)!;
        context.Log.Warning("<color=#ff0000>红</color> first line");
        context.RunFrame();

        var console = instance.GetComponent<DebugConsole>()!;
        Assert.StartsWith(template, instance.Name, StringComparison.Ordinal);
        Assert.Equal(collapsed, console.IsCollapsed);
        Assert.Equal(!collapsed, instance.Transform.Find("Panel")!.SceneObject.ActiveSelf);
        Assert.Equal(collapsed, instance.Transform.Find("Console Button")!.SceneObject.ActiveSelf);
        Assert.Equal(["Game UI", instance.Name], context.UI.DrawLists.Select(l => l.Canvas.Name));

        var line = Enumerable.Range(0, console.LineCount).Select(console.GetLine).Single(t => t.Text.EndsWith("first line", StringComparison.Ordinal));
        Assert.Same(context.UI.DefaultFont, line.ActiveFont);
        Assert.Equal("红 first line", line.TextInfo.ParsedText);

        context.Scenes.LoadScene(BuiltInScenes.MaskIndex);
        context.RunFrame();
        Assert.False(instance.IsDestroyed);
        Assert.True(instance.ActiveInHierarchy);
    }
}
