using Waystone.Client.Platform;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>A <see cref="FakeAndroidHost"/> with the client's Java objects defined, for tests that script their answers.</summary>
public sealed class FakeAndroidSide
{
    public FakeAndroidSide()
    {
        Host = new FakeAndroidHost();
        Activity = Host.NewObject(AndroidJavaNames.ActivityClass);
        Utility = Host.NewObject(AndroidJavaNames.UtilityClass);
        DeviceInfo = Host.NewObject(AndroidJavaNames.DeviceInfoClass);
        HttpDns = Host.NewObject(AndroidJavaNames.HttpDnsClass);
        Host.DefineClass(AndroidJavaNames.PlayerClass).Answer(AndroidJavaNames.CurrentActivityField, Activity);
        Host.DefineClass(AndroidJavaNames.UtilityClass).Answer(AndroidJavaNames.InstanceMethod, Utility);
        Host.DefineClass(AndroidJavaNames.DeviceInfoClass).Answer(AndroidJavaNames.InstanceMethod, DeviceInfo);
        Host.DefineClass(AndroidJavaNames.HttpDnsClass).Answer(AndroidJavaNames.GetInstanceMethod, HttpDns);
    }

    public FakeAndroidHost Host { get; }

    public FakeJavaObject Activity { get; }

    public FakeJavaObject Utility { get; }

    public FakeJavaObject DeviceInfo { get; }

    public FakeJavaObject HttpDns { get; }
}
