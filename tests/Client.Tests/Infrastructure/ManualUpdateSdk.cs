using Waystone.Client.Platform;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>A development SDK root whose update finishes only when the test says so; counts the calls start-up and the restart make.</summary>
public sealed class ManualUpdateSdk : DevelopmentSDK
{
    private readonly List<Action> _pending = [];

    public int CheakUpdateCount { get; private set; }

    public int UpdateCount { get; private set; }

    public int StartLoginCount { get; private set; }

    public int LogoutCount { get; private set; }

    public int RemoveListenerCount { get; private set; }

    /// <summary>Calls back at once when true, like the development adapter.</summary>
    public bool FinishAtOnce { get; set; }

    public override void CheakUpdate(Action callBack)
    {
        CheakUpdateCount++;
        if (FinishAtOnce)
        {
            callBack();
            return;
        }

        _pending.Add(callBack);
    }

    /// <summary>Runs the callbacks of every update asked for so far.</summary>
    public void FinishUpdates()
    {
        var callbacks = _pending.ToArray();
        _pending.Clear();
        foreach (var callback in callbacks)
        {
            callback();
        }
    }

    public override void StartLogin() => StartLoginCount++;

    public override void Logout() => LogoutCount++;

    public override void Update() => UpdateCount++;

    public override void RemoveListener() => RemoveListenerCount++;
}
