namespace Waystone.App.Boot;

public static class ExitCodes
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int Usage = 2;

    /// <summary>A window was asked for and none could be opened (no display, no GL driver).</summary>
    public const int NoWindow = 3;

    /// <summary>The persistent data folder cannot be created or written (the given --persistent, or the default one).</summary>
    public const int PersistentUnusable = 4;
}
