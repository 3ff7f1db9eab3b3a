using Waystone.Engine;
using Waystone.Engine.Objects;

namespace Waystone.Client.Platform;

/// <summary>
/// Receives the channel SDK's results from the Android side, which sends them to the scene object
/// <see cref="ObjectName"/> by method name with one text, and forwards each to the current adapter.
/// </summary>
/// <remarks>
/// Main thread (the message delivery runs there). The login result and the logout data are credentials:
/// their events are logged, never their texts.
/// </remarks>
public sealed class SDKAndroid : Behaviour
{
    public const string ObjectName = "SDKAndroid";

    /// <summary>Creates the receiving object, kept across scene loads.</summary>
    public static SDKAndroid Create()
    {
        var owner = new SceneObject(ObjectName);
        var receiver = owner.AddComponent<SDKAndroid>();
        DontDestroyOnLoad(owner);
        return receiver;
    }

    public void onLoginSuccess(string text)
    {
        Log.Info(ObjectName + " onLoginSuccess");
        SDKRoot.Instance.onLoginSuccess(text);
    }

    public void onLoginCancel(string text) => SDKRoot.Instance.onLoginCancel(text);

    public void onLoginError(string text) => SDKRoot.Instance.onLoginError(text);

    public void onLogout(string text)
    {
        Log.Info(ObjectName + " onLogout");
        SDKRoot.Instance.onLogout(text);
    }

    public void onPayComplete(string text) => SDKRoot.Instance.onPayComplete(text);

    public void onPayError(string text) => SDKRoot.Instance.onPayError(text);

    public void onCancelPay(string text)
    {
        Log.Info(ObjectName + " onCancelPay " + text);
        SDKRoot.Instance.onUpdateStatus(text);
    }

    public void onPaymentInprogress(string text) => Log.Info(ObjectName + " onPaymentInprogress " + text);

    public void onUpdateStatus(string text) => SDKRoot.Instance.onUpdateStatus(text);
}
