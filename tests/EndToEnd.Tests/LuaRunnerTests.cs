using Waystone.App.Boot;
using Waystone.EndToEnd.Tests.Infrastructure;

namespace Waystone.EndToEnd.Tests;

[Collection(nameof(AppCollection))]
public sealed class LuaRunnerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void LuaFile_ReachesTheEngineSurfaceAndTheClientComponents()
    {
        Directory.CreateDirectory(_folder.Path);
        var script = _folder.Combine("ui.lua");
        File.WriteAllText(script, """
            local go = SceneObject.New("Panel")
            local rect = go:AddComponent("RectTransform")
            rect.sizeDelta = Vector2.New(320, 48)
            local button = go:AddComponent("Button")
            button.onClick:AddListener(function() print("clicked " .. SceneObject.Find("Panel").name) end)
            button.onClick:Invoke()
            -- a framework component type resolves by its name like the engine's
            print(getmetatable(go:AddComponent("UIBridgingWindow")), rect.sizeDelta.x, Screen.width > 0, Time.frameCount)
            go:AddComponent("Nope")
            """);
        var output = new StringWriter();
        var errors = new StringWriter();

        var exit = AppRunner.Run(new[] { "--lua", script }, output, errors);

        Assert.Equal(ExitCodes.Failure, exit);
        Assert.Equal(["clicked Panel", "UIBridgingWindow\t320.0\ttrue\t0"], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("ui.lua:9: SceneObject.AddComponent: System.ArgumentException: no component type named 'Nope'", errors.ToString(), StringComparison.Ordinal);
    }
}
