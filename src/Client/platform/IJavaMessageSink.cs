namespace Waystone.Client.Platform;

/// <summary>
/// Receives the messages that the Java side sends to named scene objects by method name, with one text
/// argument ("SDKAndroid" "onLoginSuccess", the start-up component's "onRequestPermissionsResult", ...).
/// </summary>
/// <remarks>
/// Called on whatever thread the Java side uses; the sink delivers on the main thread. The engine's scene
/// objects provide the real sink; until then a host without a sink logs and drops the message.
/// </remarks>
public interface IJavaMessageSink
{
    void SendMessage(string objectName, string methodName, string message);
}
