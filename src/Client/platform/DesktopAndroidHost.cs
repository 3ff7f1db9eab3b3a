using System.Collections.Frozen;

namespace Waystone.Client.Platform;

/// <summary>
/// The Android side on a desktop: the classes the client uses exist and every call answers with its
/// documented default (empty text, zero, false; -1 for the two system-memory queries), except the values
/// that <see cref="DesktopHostOptions"/> configure (channel identifier, expansion-file path). The channel
/// SDK's calls answer as a device's SDK would, with messages to "SDKAndroid": a login succeeds with the
/// development open id, a logout is confirmed, a payment is answered as configured.
/// </summary>
/// <remarks>Immutable after construction; any thread.</remarks>
public sealed class DesktopAndroidHost : AndroidHost
{
    // The Android constant behind Context.TELEPHONY_SERVICE.
    private const string TelephonyServiceName = "phone";

    // What the device's memory queries answer when the value is unknown.
    private const int UnknownMemory = -1;

    private const string EmptyResult = "{}";

    private readonly FrozenDictionary<string, JavaObject> _classes;

    public DesktopAndroidHost(DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;

        var assets = new DesktopJavaObject(AndroidJavaNames.AssetManagerClass, []);
        var telephony = new DesktopJavaObject(AndroidJavaNames.TelephonyClass, []);
        var activity = new DesktopJavaObject(AndroidJavaNames.ActivityClass, new Dictionary<string, Func<object?>>
        {
            ["GetChannel"] = () => options.ChannelId,
            ["GetObbPath"] = () => options.ObbPath,
            ["getAssets"] = () => assets,
            ["getSystemService"] = () => telephony,
            ["Login"] = () => Answer("onLoginSuccess", DevelopmentSDK.LoginText(LoginOpenId())),
            ["Logout"] = () => Answer("onLogout", EmptyResult),
            ["Pay"] = () => Answer(PayMessage(options.PayResult), EmptyResult),
        });
        var utility = new DesktopJavaObject(AndroidJavaNames.UtilityClass, new Dictionary<string, Func<object?>>
        {
            ["GetChannel"] = () => options.ChannelId,
            ["GetAndroidSystemMemory"] = () => UnknownMemory,
            ["GetAndroidRemianMemory"] = () => UnknownMemory,
        });
        var deviceInfo = new DesktopJavaObject(AndroidJavaNames.DeviceInfoClass, []);
        var httpDns = new DesktopJavaObject(AndroidJavaNames.HttpDnsClass, []);
        var permissions = new DesktopJavaObject(AndroidJavaNames.PermissionClass, new Dictionary<string, Func<object?>>
        {
            // A desktop grants what Android asks for at run time.
            [AndroidJavaNames.HasPermissionMethod] = () => true,
        });

        _classes = new Dictionary<string, JavaObject>
        {
            [AndroidJavaNames.PlayerClass] = new DesktopJavaObject(AndroidJavaNames.PlayerClass, new() { [AndroidJavaNames.CurrentActivityField] = () => activity }),
            [AndroidJavaNames.ContextClass] = new DesktopJavaObject(AndroidJavaNames.ContextClass, new() { [AndroidJavaNames.TelephonyServiceField] = () => TelephonyServiceName }),
            [AndroidJavaNames.UtilityClass] = new DesktopJavaObject(AndroidJavaNames.UtilityClass, new() { [AndroidJavaNames.InstanceMethod] = () => utility }),
            [AndroidJavaNames.DeviceInfoClass] = new DesktopJavaObject(AndroidJavaNames.DeviceInfoClass, new() { [AndroidJavaNames.InstanceMethod] = () => deviceInfo }),
            [AndroidJavaNames.HttpDnsClass] = new DesktopJavaObject(AndroidJavaNames.HttpDnsClass, new() { [AndroidJavaNames.GetInstanceMethod] = () => httpDns }),
            [AndroidJavaNames.ActivityClass] = activity,
            [AndroidJavaNames.PermissionClass] = permissions,

            // A desktop has no gallery to index: the scan is answered and does nothing.
            [AndroidJavaNames.MediaScannerClass] = new DesktopJavaObject(AndroidJavaNames.MediaScannerClass, []),
        }.ToFrozenDictionary(StringComparer.Ordinal);
    }

    public DesktopHostOptions Options { get; }

    public override bool IsAndroid => false;

    /// <summary>The message the desktop SDK answers a payment with.</summary>
    public static string PayMessage(DesktopPayResult result) => result switch
    {
        DesktopPayResult.Error => "onPayError",
        DesktopPayResult.Cancel => "onCancelPay",
        _ => "onPayComplete",
    };

    public override JavaObject? FindClass(string className) =>
        _classes.GetValueOrDefault(className ?? throw new ArgumentNullException(nameof(className)));

    // The development login: the open id the settings store remembers, else the configured one.
    private string LoginOpenId()
    {
        var settings = Waystone.Engine.EngineContext.Current.Settings;
        return settings.HasKey(DevelopmentSDK.OpenIdKey) && settings.GetString(DevelopmentSDK.OpenIdKey) is { Length: > 0 } remembered
            ? remembered
            : Options.OpenId;
    }

    // A device's SDK answers later through the activity's messages; so does this one, through the host's sink.
    private object? Answer(string message, string text)
    {
        DeliverMessage(SDKAndroid.ObjectName, message, text);
        return null;
    }

    /// <summary>A desktop Java object: known members answer from the table, every other call with the type's empty value.</summary>
    private sealed class DesktopJavaObject(string className, Dictionary<string, Func<object?>> answers) : JavaObject(className)
    {
        private readonly FrozenDictionary<string, Func<object?>> _answers = answers.ToFrozenDictionary(StringComparer.Ordinal);

        protected override object? Invoke(JavaCall call)
        {
            if (_answers.TryGetValue(call.Name, out var answer))
            {
                return answer();
            }

            // Null reads as zero or false for value results.
            return call.ReturnType == typeof(string) ? string.Empty : null;
        }
    }
}
