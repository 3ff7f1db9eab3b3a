using Waystone.Client.World;
using Waystone.Engine.Objects;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>An animation state machine that records what it was told: "play X", "fade X 0.3", "set State 1".</summary>
public sealed class FakeStateAnimator : Behaviour, IStateAnimator
{
    private readonly Dictionary<string, int> _integers = [];

    public List<string> Calls { get; } = [];

    public int GetInteger(string name) => _integers.GetValueOrDefault(name);

    public void SetInteger(string name, int value)
    {
        _integers[name] = value;
        Calls.Add($"set {name} {value}");
    }

    public void Play(string state) => Calls.Add($"play {state}");

    public void CrossFadeInFixedTime(string state, float seconds) =>
        Calls.Add(FormattableString.Invariant($"fade {state} {seconds}"));
}
