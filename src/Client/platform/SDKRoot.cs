namespace Waystone.Client.Platform;

/// <summary>
/// The single platform-SDK adapter. This is the first form of the SDK root: the operations start-up and the big
/// world's restart call, with the base behaviour. The channel adapter and the rest of the interface come with
/// the SDK issue; until then <see cref="Instance"/> is the development adapter.
/// </summary>
/// <remarks>Main thread.</remarks>
public abstract class SDKRoot
{
    private static SDKRoot? _instance;

    /// <summary>The adapter; created on first use.</summary>
    public static SDKRoot Instance
    {
        get => _instance ??= new DevelopmentSDK();
        set => _instance = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A flag scripts may set and read; nothing native reads it.</summary>
    public static bool isAuditVersion { get; set; }

    /// <summary>Runs the resource update and then <paramref name="callBack"/>; the base has no update and calls back at once.</summary>
    public virtual void CheakUpdate(Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        callBack();
    }

    public abstract void StartLogin();

    public abstract void Logout();

    /// <summary>The per-frame operation, called by the start-up component every frame.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Forgets the scripts' SDK table.</summary>
    public virtual void RemoveListener()
    {
    }

    internal static void ResetForTests()
    {
        _instance = null;
        isAuditVersion = false;
    }
}
