using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Update;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>The statics of the update flow, the loading screens and the SDK root, back to a new process's state.</summary>
public static class FlowStatics
{
    public static void Reset()
    {
        SDKRoot.ResetForTests();
        UILoadingTemp.ResetForTests();
        UILoading.ResetForTests();
        VersionCheak.ResetForTests();
        MainThreadDispatcher.ResetForTests();
    }
}
