/*
 * Each enable stops the listed particle systems and starts a routine that plays them once the
 * delay has passed; a disable in between stops that routine.
 */
using System.Collections;
using Waystone.Engine.Objects;
using Waystone.Engine.Particles;
using Waystone.Engine.Routines;

namespace Waystone.Client.Render;

/// <summary>Holds its particle systems back for <see cref="m_delayTime"/> seconds each time it is enabled.</summary>
/// <remarks>Main thread; disabling cancels a pending start.</remarks>
public sealed class ParticleDelay : Behaviour
{
    public List<ParticleSystem?> m_ParticleSystems = [];
    public float m_delayTime;

    private Routine? _pending;

    protected override void OnEnable()
    {
        foreach (var system in m_ParticleSystems)
        {
            if (IsAlive(system))
            {
                // Clearing as well as stopping removes particles left from an earlier run, which
                // would otherwise stay visible during the wait.
                system.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            }
        }

        _pending = StartRoutine(PlayLater());
    }

    protected override void OnDisable()
    {
        StopRoutine(_pending);
        _pending = null;
    }

    private IEnumerator PlayLater()
    {
        yield return new WaitForSeconds(m_delayTime);
        // The only wait is over, so the field must not keep pointing at a routine that is
        // finishing.
        _pending = null;
        foreach (var system in m_ParticleSystems)
        {
            if (IsAlive(system))
            {
                system.Play();
            }
        }
    }
}
