using Waystone.Client.Update;
using Waystone.Engine;
using Waystone.Engine.Templates;

namespace Waystone.App.Loading;

/// <summary>
/// The built-in loading view "progress_g": its template (embedded in the App), the art it names under
/// "builtin:progress_g/..." and the client component types the template uses.
/// </summary>
/// <remarks>Main thread, once per context before the first scene loads.</remarks>
public static class LoadingView
{
    public const string TemplateResource = "progress_g.template.json";
    public const string ArtPrefix = UILoadingTemp.TemplateName + "/";

    public static readonly string BackgroundName = ArtPrefix + "background";
    public static readonly string BarFrameName = ArtPrefix + "bar_frame";
    public static readonly string BarFillName = ArtPrefix + "bar_fill";
    public static readonly string PanelName = ArtPrefix + "panel";
    public static readonly string ButtonName = ArtPrefix + "button";
    public static readonly string ButtonAltName = ArtPrefix + "button_alt";
    public static readonly string DividerName = ArtPrefix + "divider";

    public static void Register(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.ComponentTypes.RegisterAssembly(typeof(UILoadingTemp).Assembly);
        if (context.Assets is not BuiltInAssetResolver)
        {
            context.Assets = new BuiltInAssetResolver(context.Resources, context.Assets);
        }

        context.Resources
            .Register(BackgroundName, LoadingArt.Background)
            .Register(BarFrameName, LoadingArt.BarFrame)
            .Register(BarFillName, LoadingArt.BarFill)
            .Register(PanelName, LoadingArt.Panel)
            .Register(ButtonName, LoadingArt.Button)
            .Register(ButtonAltName, LoadingArt.ButtonAlt)
            .Register(DividerName, LoadingArt.Divider)
            .Register(UILoadingTemp.TemplateName, c => Template.Parse(c, ReadTemplate(), UILoadingTemp.TemplateName));
    }

    private static string ReadTemplate()
    {
        using var stream = typeof(LoadingView).Assembly.GetManifestResourceStream(TemplateResource)
            ?? throw new InvalidOperationException($"the App carries no '{TemplateResource}'");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
