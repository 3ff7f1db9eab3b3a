namespace Waystone.Engine.Animation;

/// <summary>The enabled animators of a context, stepped once per frame after Update and before LateUpdate.</summary>
/// <remarks>Main thread.</remarks>
public sealed class AnimationSystem
{
    private readonly List<Animator> _animators = new();
    private readonly EngineContext _context;

    internal AnimationSystem(EngineContext context)
    {
        _context = context;
    }

    public int Count => _animators.Count;

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator))
        {
            _animators.Add(animator);
        }
    }

    internal void Remove(Animator animator) => _animators.Remove(animator);

    internal void Run()
    {
        // Indexed and bounded: an event handler may add or remove animators while this runs.
        var count = _animators.Count;
        for (var i = 0; i < count && i < _animators.Count; i++)
        {
            var animator = _animators[i];
            try
            {
                animator.AdvanceFrame();
            }
            catch (Exception ex)
            {
                _context.Log.Exception(ex, animator);
            }
        }
    }
}
