using Waystone.Engine.Objects;

namespace Waystone.App.Scenes;

/// <summary>Stands in the main scene until the start-up component exists; says once that the scene runs.</summary>
public sealed class PlaceholderBehaviour : Behaviour
{
    public const string RunningMessage = "Main scene running";

    public int Frames { get; private set; }

    protected override void Start() => Context.Log.Info(RunningMessage);

    protected override void Update() => Frames++;
}
