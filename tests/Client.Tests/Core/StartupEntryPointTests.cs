using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;

namespace Waystone.Client.Tests.Core;

/// <summary>The entry points the Android side calls by name on the start-up object.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class StartupEntryPointTests : IDisposable
{
    private readonly FakeAndroidSide _android = new();
    private readonly TestEnvironment _env;
    private readonly SceneMessageSink _sink;

    public StartupEntryPointTests()
    {
        _env = new TestEnvironment(_android.Host);
        _sink = new SceneMessageSink(_env.Context);
        _android.Host.MessageSink = _sink;
    }

    public void Dispose()
    {
        _sink.Dispose();
        _env.Dispose();
    }

    [Theory]
    [InlineData("100", 2)]
    [InlineData("0", 1)]
    [InlineData("", 1)]
    public void PermissionResult_GrantedCode_RunsTheUpdateCheck(string code, int checks)
    {
        var rig = new StartupRig(_env);
        rig.Sdk.FinishAtOnce = false;
        rig.Boot();

        var worker = new Thread(() => _android.Host.DeliverMessage(StartupRig.StartupObjectName, "onRequestPermissionsResult", code));
        worker.Start();
        worker.Join();
        _env.Step();

        Assert.Equal(checks, rig.Sdk.CheakUpdateCount);
    }

    [Fact]
    public void StatLogin_ByName_StartsTheSdkLogin()
    {
        var rig = new StartupRig(_env).Boot();

        _android.Host.DeliverMessage(StartupRig.StartupObjectName, "StatLogin", string.Empty);
        Assert.Equal(0, rig.Sdk.StartLoginCount);
        _env.Step();

        Assert.Equal(1, rig.Sdk.StartLoginCount);
    }

    [Theory]
    [InlineData("grant", 2)]
    [InlineData("deny", 1)]
    [InlineData("throw", 2)]
    public void RequestPermission_RunsTheUpdateWhenGrantedOrWhenTheQueryFails(string answer, int checks)
    {
        var permissions = _android.Host.DefineClass(AndroidJavaNames.PermissionClass);
        _ = answer switch
        {
            "grant" => permissions.Answer(AndroidJavaNames.HasPermissionMethod, true),
            "deny" => permissions.Answer(AndroidJavaNames.HasPermissionMethod, false),
            _ => permissions.Throw(AndroidJavaNames.HasPermissionMethod, "java.lang.SecurityException"),
        };
        var rig = new StartupRig(_env);
        rig.Sdk.FinishAtOnce = false;
        rig.Boot();

        rig.Startup.RequestPermission();

        Assert.Equal(checks, rig.Sdk.CheakUpdateCount);
        var query = Assert.Single(_android.Host.CallsTo(AndroidJavaNames.HasPermissionMethod));
        Assert.Equal(APPStartup.WriteStoragePermission, query.Arguments[0]);
    }

    [Fact]
    public void CheckVersion_LoadsTheLocalVersionData()
    {
        var loads = 0;
        DownloadHooks.LoadLocal = () => loads++;
        var rig = new StartupRig(_env).Boot();

        rig.Startup.CheckVersion();

        Assert.Equal(1, loads);
    }
}
