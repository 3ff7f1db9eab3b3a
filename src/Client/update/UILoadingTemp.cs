using Waystone.Engine;

namespace Waystone.Client.Update;

/// <summary>
/// The built-in loading screen as start-up sees it. The view itself (template "progress_g", slider, dialog,
/// network watch) comes with the version-check issue; this first form keeps the texts it was given and logs
/// each change of them, so a run shows what the screen would say.
/// </summary>
/// <remarks>Main thread.</remarks>
public static class UILoadingTemp
{
    public static string Title { get; private set; } = string.Empty;

    public static string Content { get; private set; } = string.Empty;

    /// <summary>0 to 1: the slider's fill.</summary>
    public static float Progress { get; private set; }

    public static bool SliderShown { get; private set; }

    /// <summary>Shows <paramref name="title"/>, <paramref name="content"/> and the fill <paramref name="progress"/>, the slider shown or hidden.</summary>
    public static void SetProgress(string? title, string? content, float progress, bool showSlider)
    {
        title ??= string.Empty;
        content ??= string.Empty;
        var changed = title != Title || content != Content;
        Title = title;
        Content = content;
        Progress = progress;
        SliderShown = showSlider;

        // Callers refresh the screen every frame; one line per new text is enough.
        if (changed)
        {
            Log.Info($"loading screen: {title} {content}");
        }
    }

    internal static void ResetForTests()
    {
        Title = string.Empty;
        Content = string.Empty;
        Progress = 0f;
        SliderShown = false;
    }
}
