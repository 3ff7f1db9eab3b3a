using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

// Delegates over script functions, one per function and delegate type while it lives.
public sealed unsafe partial class LuaHost
{
    // While a delegate lives, its ScriptFunction's registry reference keeps the Lua function alive, so
    // the function's address cannot be reused by another function: a live entry always means the same function.
    private readonly Dictionary<(nint Function, Type DelegateType), WeakReference<Delegate>> _delegates = [];
    private int _delegatePruneAt = 64;

    internal TDelegate DelegateFor<TDelegate>(nint L, int index, Func<ScriptFunction, TDelegate> make)
        where TDelegate : Delegate
    {
        var key = ((nint)lua_topointer(L, index), typeof(TDelegate));
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var cached))
        {
            return (TDelegate)cached;
        }

        var made = make(new ScriptFunction(this, RefValue(L, index)));
        if (weak is not null)
        {
            weak.SetTarget(made);
        }
        else
        {
            PruneDelegates();
            _delegates[key] = new WeakReference<Delegate>(made);
        }

        return made;
    }

    private void PruneDelegates()
    {
        if (_delegates.Count < _delegatePruneAt)
        {
            return;
        }

        foreach (var (key, weak) in _delegates)
        {
            if (!weak.TryGetTarget(out _))
            {
                _delegates.Remove(key);
            }
        }

        _delegatePruneAt = Math.Max(64, _delegates.Count * 2);
    }
}
