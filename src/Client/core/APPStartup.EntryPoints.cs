using Waystone.Client.Platform;
using Waystone.Engine.Display;

namespace Waystone.Client.Core;

// Entry points that no native code calls; the Android side may invoke them by name on the start-up object.
public sealed partial class APPStartup
{
    public const string WriteStoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>The result code of a granted permission request.</summary>
    public const string PermissionGranted = "100";

    /// <summary>Runs the update when the storage permission is granted, or when asking about it fails.</summary>
    public void RequestPermission()
    {
        bool granted;
        try
        {
            granted = SDKTools.HasUserAuthorizedPermission(WriteStoragePermission);
        }
        catch (Exception)
        {
            CheakUpdate();
            return;
        }

        if (granted)
        {
            CheakUpdate();
        }
    }

    public void onRequestPermissionsResult(string resultCode)
    {
        if (resultCode == PermissionGranted)
        {
            CheakUpdate();
        }
    }

    public void ShowPermissionPanel()
    {
    }

    /// <summary>Loads the local version data of the download manager.</summary>
    public void CheckVersion() => DownloadHooks.LoadLocal();

    public void StatLogin() => SDKRoot.Instance.StartLogin();

    /// <summary>Forces landscape when the screen is in neither landscape orientation.</summary>
    public void CheckLandScape()
    {
        var current = Context.Screen.Orientation;
        if (current is not (ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight))
        {
            ForceToLandScape();
        }
    }

    /// <summary>Turns to landscape left at once, then lets the device flip between the two landscape sides only.</summary>
    public void ForceToLandScape()
    {
        var screen = Context.Screen;
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        screen.Orientation = ScreenOrientation.AutoRotation;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToLandscapeRight = true;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;
    }
}
