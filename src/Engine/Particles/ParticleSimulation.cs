/*
 * Keeps the list of systems that ParticleSystem joins in OnEnable and leaves in OnDisable, and
 * advances them in list order.
 */
namespace Waystone.Engine.Particles;

/// <summary>The enabled particle systems of a context, stepped once per frame after LateUpdate.</summary>
/// <remarks>Main thread.</remarks>
public sealed class ParticleSimulation
{
    private readonly List<ParticleSystem> _systems = new();
    private readonly EngineContext _context;

    internal ParticleSimulation(EngineContext context)
    {
        _context = context;
    }

    public int Count => _systems.Count;

    internal void Add(ParticleSystem system)
    {
        if (!_systems.Contains(system))
        {
            _systems.Add(system);
        }
    }

    internal void Remove(ParticleSystem system) => _systems.Remove(system);

    internal void Run()
    {
        // The count is taken once, so a system added during the loop waits for the next run; the
        // second test covers a list that shrinks meanwhile.
        var count = _systems.Count;
        for (var i = 0; i < count && i < _systems.Count; i++)
        {
            try
            {
                // Caught per system, so one that throws does not stop the rest.
                _systems[i].AdvanceFrame();
            }
            catch (Exception ex)
            {
                _context.Log.Exception(ex, _systems[i]);
            }
        }
    }
}
