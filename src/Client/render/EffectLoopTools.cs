using Waystone.Engine.Objects;

namespace Waystone.Client.Render;

/// <summary>Restarts its object (off, then on) every <see cref="loopTime"/> seconds of frame time, <see cref="loopTimes"/> times.</summary>
/// <remarks>Main thread. The count survives the restarts it makes.</remarks>
public sealed class EffectLoopTools : Behaviour
{
    public const int DefaultLoopTimes = 10;
    public const float DefaultLoopTime = 1.5f;

    public int loopTimes = DefaultLoopTimes;
    public float loopTime = DefaultLoopTime;
    public bool startloop;

    /// <summary>Restarts made so far.</summary>
    public int Loops { get; private set; }

    private float _elapsed;
    private bool _restarting;

    protected override void Start() => startloop = true;

    protected override void Update()
    {
        if (!startloop || Loops >= loopTimes || loopTime <= 0f)
        {
            return;
        }

        _elapsed += Context.Time.DeltaTime;
        if (_elapsed < loopTime)
        {
            return;
        }

        _elapsed -= loopTime;
        Loops++;
        _restarting = true;
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
        _restarting = false;
    }

    protected override void OnEnable()
    {
        if (!_restarting)
        {
            _elapsed = 0f;
        }
    }
}
