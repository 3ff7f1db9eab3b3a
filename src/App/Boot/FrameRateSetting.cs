using Waystone.Client.Core;
using Waystone.Engine.Settings;

namespace Waystone.App.Boot;

/// <summary>
/// Whether the window shows its frame-rate overlay: the player's choice under <see cref="Key"/> (1 shown, 0
/// hidden) once made, else shown in development builds and hidden in release builds (RELEASE_ENABLE=1).
/// </summary>
public static class FrameRateSetting
{
    public const string Key = "ShowFps";

    private const string ReleaseKey = "RELEASE_ENABLE";

    public static bool Read(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.HasKey(Key))
        {
            return settings.GetInt(Key, 1) != 0;
        }

        if (!AppConfig.hasReadConfig)
        {
            AppConfig.ReadLocalConfig();
        }

        return AppConfig.GetStrConfig(ReleaseKey) != "1";
    }
}
