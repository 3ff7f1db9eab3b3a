namespace Waystone.Client.Platform;

/// <summary>The stand-alone adapter of development builds: no update check (the base calls back at once), no SDK behind login.</summary>
public class DevelopmentSDK : SDKRoot
{
    public override void StartLogin()
    {
    }

    public override void Logout()
    {
    }
}
