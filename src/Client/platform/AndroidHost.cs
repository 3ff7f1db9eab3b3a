using Waystone.Client.Core;
using Waystone.Engine;

namespace Waystone.Client.Platform;

/// <summary>
/// The Android side of the application as the native side sees it: Java classes and objects by name, thread
/// attachment for calls from worker threads, and messages from Java to named scene objects.
/// </summary>
/// <remarks>
/// One host is current per client (<see cref="Current"/>); on desktop it is a <see cref="DesktopAndroidHost"/>.
/// Every member may be called from any thread.
/// </remarks>
public abstract class AndroidHost
{
    private volatile IJavaMessageSink? _messageSink;

    /// <summary>The client's host; a desktop host with default options until one is set.</summary>
    public static AndroidHost Current
    {
        get
        {
            var services = ClientServices.Current;
            var current = Volatile.Read(ref services.AndroidHost);
            if (current is not null)
            {
                return current;
            }

            Interlocked.CompareExchange(ref services.AndroidHost, new DesktopAndroidHost(DesktopHostOptions.Default), null);
            return Volatile.Read(ref services.AndroidHost)!;
        }

        set => Volatile.Write(ref ClientServices.Current.AndroidHost, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>True when a real Java side answers (a device), false for stand-ins.</summary>
    public abstract bool IsAndroid { get; }

    /// <summary>Where messages from the Java side to scene objects go; null drops them with a warning.</summary>
    public IJavaMessageSink? MessageSink
    {
        get => _messageSink;
        set => _messageSink = value;
    }

    /// <summary>The Java class of that name, or null when the Java side has none.</summary>
    /// <exception cref="JavaException">The look-up itself failed on the Java side.</exception>
    public abstract JavaObject? FindClass(string className);

    /// <summary>Attaches the calling thread to the Java virtual machine; false when that fails.</summary>
    public virtual bool AttachCurrentThread() => true;

    public virtual void DetachCurrentThread()
    {
    }

    /// <summary>The host activity: the player class's current activity, or null when there is none.</summary>
    /// <exception cref="JavaException">The Java side failed.</exception>
    public JavaObject? GetCurrentActivity() =>
        FindClass(AndroidJavaNames.PlayerClass)?.Get<JavaObject>(AndroidJavaNames.CurrentActivityField);

    /// <summary>A message from the Java side to the scene object <paramref name="objectName"/>, handed to the sink.</summary>
    public void DeliverMessage(string objectName, string methodName, string message)
    {
        var sink = _messageSink;
        if (sink is null)
        {
            Log.Warning($"Android message dropped, nothing receives it yet: {objectName}.{methodName}");
            return;
        }

        sink.SendMessage(objectName, methodName, message);
    }
}
