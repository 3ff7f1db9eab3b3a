using System.Collections;
using Waystone.Engine.Routines;

namespace Waystone.Engine.Objects;

/// <summary>
/// A component with an enabled flag and the per-frame hooks. Order for one behaviour:
/// <see cref="Component.Awake"/>, <see cref="OnEnable"/>, then <see cref="Start"/> before its first
/// <see cref="Update"/> (in the next frame's start step), <see cref="Update"/> and <see cref="LateUpdate"/>
/// every frame while enabled and active, <see cref="OnDisable"/> when disabled, deactivated or destroyed, and
/// <see cref="Component.OnDestroy"/> last. An exception from any hook is logged and the frame goes on.
/// Routines stop when the object is deactivated or destroyed; invokes stop only when the behaviour is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>OnEnable ran and OnDisable has not since; the behaviour is in the frame's update list.</summary>
    internal bool EnableCalled;

    internal bool Started;

    internal bool StartPending;

    /// <summary>Slot in the context's update list, or -1.</summary>
    internal int LiveIndex = -1;

    /// <summary>This behaviour's pending invokes, chained, so cancelling looks at its own only.</summary>
    internal InvokeScheduler.Entry? FirstInvoke;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                return;
            }

            _enabled = value;
            if (value)
            {
                if (State == ComponentState.Awake && SceneObject.IsActivated)
                {
                    RunEnable();
                }
            }
            else if (EnableCalled)
            {
                RunDisable();
            }
        }
    }

    /// <summary>Enabled, and its object active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => EnableCalled;

    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then once per frame as its yields say.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !SceneObject.IsActivated)
        {
            Context.Log.Error($"Routine could not be started because the object '{Name}' is inactive or destroyed.", this);
            var dead = new Routine(this, routine);
            dead.Finish();
            return dead;
        }

        return Context.Objects.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines() => Context.Objects.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => Context.Objects.Invokes.Schedule(this, methodName, seconds, 0f);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds until cancelled.</summary>
    public void InvokeRepeating(string methodName, float seconds, float repeatRate)
    {
        if (!(repeatRate > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "The repeat rate must be positive.");
        }

        Context.Objects.Invokes.Schedule(this, methodName, seconds, repeatRate);
    }

    public void CancelInvoke(string methodName) => Context.Objects.Invokes.Cancel(this, methodName);

    public void CancelInvoke() => Context.Objects.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => Context.Objects.Invokes.IsPending(this, methodName);

    public bool IsInvoking() => Context.Objects.Invokes.IsPending(this, null);

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    internal override void RunActivate()
    {
        if (_enabled && !EnableCalled)
        {
            RunEnable();
        }
    }

    internal override void RunDeactivate(bool stopRoutines)
    {
        if (stopRoutines)
        {
            Context.Objects.Routines.StopAll(this);
        }

        if (EnableCalled)
        {
            RunDisable();
        }
    }

    internal void RunHook(BehaviourHook hook, bool argument = false)
    {
        try
        {
            switch (hook)
            {
                case BehaviourHook.Start:
                    Start();
                    break;
                case BehaviourHook.Update:
                    Update();
                    break;
                case BehaviourHook.LateUpdate:
                    LateUpdate();
                    break;
                case BehaviourHook.ApplicationFocus:
                    OnApplicationFocus(argument);
                    break;
                case BehaviourHook.ApplicationPause:
                    OnApplicationPause(argument);
                    break;
                case BehaviourHook.ApplicationQuit:
                    OnApplicationQuit();
                    break;
            }
        }
        catch (Exception ex)
        {
            Context.Log.Exception(ex, this);
        }
    }

    private protected override void OnDestroyed()
    {
        Context.Objects.Routines.StopAll(this);
        Context.Objects.Invokes.Cancel(this, null);
    }

    private void RunEnable()
    {
        EnableCalled = true;
        Context.Objects.Register(this);
        try
        {
            OnEnable();
        }
        catch (Exception ex)
        {
            Context.Log.Exception(ex, this);
        }
    }

    private void RunDisable()
    {
        EnableCalled = false;
        Context.Objects.Unregister(this);
        try
        {
            OnDisable();
        }
        catch (Exception ex)
        {
            Context.Log.Exception(ex, this);
        }
    }
}
