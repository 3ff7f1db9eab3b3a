using Waystone.Engine.Objects;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>
/// The timeline of the play effects: wait <see cref="m_Delay"/>, run for <see cref="m_LifeTime"/>, then end or,
/// when looping, pause <see cref="m_Interval"/> and run again. Each phase's overshoot carries into the next.
/// Hooks in the order a timeline meets them: <see cref="OnStart"/> (first enable), <see cref="AgainPlay"/>
/// (every later enable), <see cref="Wait"/> each waiting frame, <see cref="EndWait"/> once the delay has passed,
/// <see cref="Run"/> each running frame, <see cref="End"/> when a run that does not loop has passed.
/// </summary>
/// <remarks>Main thread. Restarts whenever its object is enabled, which is how pooled effects replay.</remarks>
public class WaitAgaindUpdate : Behaviour
{
    /// <summary>Seconds before the first run.</summary>
    public float m_Delay;

    /// <summary>Seconds between runs when looping.</summary>
    public float m_Interval;

    /// <summary>Seconds of one run.</summary>
    public float m_LifeTime = 1f;

    public bool m_Looping = true;

    /// <summary>Seconds inside the current phase.</summary>
    public float nowTime;

    /// <summary>The timeline advances.</summary>
    public bool isRun = true;

    /// <summary>The first start has been done.</summary>
    public bool isStart;

    private WaitAgaindPhase _phase;

    /// <summary>The current phase's step.</summary>
    public WaitAgaindPhase Phase
    {
        get => _phase;
        protected set => _phase = value;
    }

    /// <summary>Whether the timeline advances; setting it true on one that never started starts it.</summary>
    public bool IsRun
    {
        get => isRun;
        set
        {
            if (value && _phase == WaitAgaindPhase.None)
            {
                OnStart();
                return;
            }

            isRun = value;
        }
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds; a timeline that never started starts first.</summary>
    public virtual void OnUpdate(float deltaTime)
    {
        if (_phase == WaitAgaindPhase.None)
        {
            OnStart();
        }

        Step(deltaTime);
    }

    /// <summary>The first start: marks it done and plays.</summary>
    public virtual void OnStart()
    {
        isStart = true;
        AgainPlay();
    }

    /// <summary>Plays from the start of the delay.</summary>
    public virtual void AgainPlay()
    {
        isRun = true;
        _phase = WaitAgaindPhase.Wait;
        nowTime = 0f;
    }

    /// <summary>Halts and rewinds to the start of the delay.</summary>
    public virtual void Stop()
    {
        isRun = false;
        _phase = WaitAgaindPhase.Wait;
        nowTime = 0f;
    }

    public virtual void Wait()
    {
    }

    public virtual void EndWait()
    {
    }

    public virtual void Run()
    {
    }

    public virtual void End()
    {
        isRun = false;
        nowTime = 0f;
    }

    /// <summary>Where one run stands, 0 to 1; a lifetime of zero or less is over at once.</summary>
    protected float NormalizedTime
    {
        get
        {
            var life = m_LifeTime;
            return life > 0f ? nowTime / life : 1f;
        }
    }

    /// <summary>Takes the current phase's step with <paramref name="deltaTime"/> seconds (negative or not a number counts as 0).</summary>
    protected void Step(float deltaTime)
    {
        var dt = deltaTime > 0f && float.IsFinite(deltaTime) ? deltaTime : 0f;
        switch (_phase)
        {
            case WaitAgaindPhase.Wait:
                nowTime += dt;
                var delay = NonNegative(m_Delay);
                if (delay <= nowTime)
                {
                    nowTime -= delay;
                    _phase = WaitAgaindPhase.Run;
                    EndWait();
                }
                else
                {
                    Wait();
                }

                break;

            case WaitAgaindPhase.Run:
                nowTime += dt;
                var life = NonNegative(m_LifeTime);
                if (life > nowTime)
                {
                    Run();
                }
                else if (!m_Looping)
                {
                    nowTime -= life;
                    End();
                }
                else if (NonNegative(m_Interval) > 0f)
                {
                    // Nothing is written during the interval, so the last values stay on.
                    nowTime -= life;
                    _phase = WaitAgaindPhase.Again;
                }
                else
                {
                    // No interval: the next run starts in this frame, so a loop never stalls on a stale frame.
                    nowTime = life > 0f ? nowTime % life : 0f;
                    Run();
                }

                break;

            case WaitAgaindPhase.Again:
                nowTime += dt;
                var interval = NonNegative(m_Interval);
                if (interval <= nowTime)
                {
                    nowTime -= interval;
                    _phase = WaitAgaindPhase.Run;
                }

                break;
        }
    }

    protected override void OnEnable()
    {
        if (isStart)
        {
            AgainPlay();
        }
        else
        {
            OnStart();
        }
    }

    protected override void Update()
    {
        if (isRun)
        {
            OnUpdate(Context.Time.DeltaTime);
        }
    }

    // Authored values come from templates; a negative or broken one must not stall the timeline.
    private static float NonNegative(float value) => value > 0f && float.IsFinite(value) ? value : 0f;
}
