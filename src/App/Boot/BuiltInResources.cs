using Waystone.App.Loading;
using Waystone.Client.Platform;
using Waystone.Client.UI;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Templates;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Console;

namespace Waystone.App.Boot;

/// <summary>
/// The resources built into the application: the CJK font as the UI's default font, the debug console
/// templates "ConsolePanel" (open) and "ConsolePanel_hide" (collapsed) that the settings key "DebugConsole" names,
/// the grey material of greyed-out buttons, and the loading view "progress_g" with its art.
/// </summary>
public static class BuiltInResources
{
    // The names the log-mode switch writes under the settings key.
    public const string ConsolePanel = SDKTools.ConsoleTemplate;
    public const string ConsolePanelHidden = SDKTools.HiddenConsoleTemplate;
    public const string FontFileName = "wqy-microhei.ttf";

    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "fonts", FontFileName);

    public static void Register(EngineContext context)
    {
        if (File.Exists(FontPath))
        {
            context.UI.DefaultFont = Font.LoadTtf(context, FontPath);
        }
        else
        {
            context.Log.Warning($"the UI font '{FontPath}' is missing; texts lay out without glyphs");
        }

        context.Resources
            .Register(ConsolePanel, c => Template.Parse(c, ConsoleTemplate(ConsolePanel, collapsed: false), ConsolePanel))
            .Register(ConsolePanelHidden, c => Template.Parse(c, ConsoleTemplate(ConsolePanelHidden, collapsed: true), ConsolePanelHidden))
            .Register(GrayButton.GrayMaterial, c => new Material(c, UISystem.GrayscaleShaderName, GrayButton.GrayMaterial));
        LoadingView.Register(context);
    }

    private static string ConsoleTemplate(string name, bool collapsed) => $$"""
        {
          "format": "{{TemplateFormat.FormatName}}",
          "version": {{TemplateFormat.Version}},
          "name": "{{name}}",
          "root": {
            "name": "{{name}}",
            "layer": 5,
            "transform": { "kind": "rect" },
            "components": [
              { "type": "Canvas", "fields": { "sortingOrder": {{DebugConsole.SortingOrder}} } },
              { "type": "GraphicRaycaster" },
              { "type": "DebugConsole", "fields": { "startCollapsed": {{(collapsed ? "true" : "false")}} } }
            ]
          }
        }
        """;
}
