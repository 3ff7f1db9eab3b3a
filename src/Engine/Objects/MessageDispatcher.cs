/*
 * Finds methods by name through reflection and calls them on an object's behaviours, for messages,
 * animation events and named invokes. Both send methods walk a copy of the component list, ask
 * Candidates for the methods that fit the component's type and the name, call at most one per
 * behaviour and count it. Candidates also serves FindParameterless, and its answers stay in a
 * static cache shared by all contexts. An exception thrown inside a called method is logged
 * against its behaviour, and the loop goes on to the next component.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Waystone.Engine.Objects;

/// <summary>Calls methods by name on the behaviours of an object, with a per-type cache of the lookups.</summary>
internal static class MessageDispatcher
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Keyed by the component's concrete type; each array lists the most derived methods first.
    /// Callers share the cached arrays, so they must not modify them.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo[]> s_cache = new();
    /// <summary>
    /// Marks that no value fits a parameter. Null cannot say this, because a null string or object
    /// reference may itself be passed.
    /// </summary>
    private static readonly object s_noArgument = new();

    /// <summary>Returns how many components received the message.</summary>
    public static int Send(SceneObject target, string methodName, object? argument)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var received = 0;
        // The copy is needed because a called method may add or remove components. Disabled
        // behaviours are called here too, unlike in SendAnimationEvent.
        foreach (var component in target.Components.ToArray())
        {
            if (component is not Behaviour behaviour || component.IsDestroyed)
            {
                continue;
            }

            var method = Pick(Candidates(component.GetType(), methodName), argument);
            if (method is null)
            {
                continue;
            }

            // Counted before the call, so a method that throws is still a receiver.
            received++;
            try
            {
                method.Invoke(behaviour, method.GetParameters().Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                behaviour.Context.Log.Exception(ex.InnerException, behaviour);
            }
        }

        return received;
    }

    /// <summary>
    /// Calls the animation event's function on every behaviour of <paramref name="target"/> that has it,
    /// with the event, or the float, int, string or object parameter its one parameter asks for, or nothing.
    /// </summary>
    public static int SendAnimationEvent(SceneObject target, Animation.AnimationEvent animationEvent)
    {
        var received = 0;
        foreach (var component in target.Components.ToArray())
        {
            // The animator raising it is not a receiver: its own methods are no event handlers.
            if (component is not Behaviour behaviour || component is Animation.Animator || component.IsDestroyed || !behaviour.Enabled)
            {
                continue;
            }

            foreach (var method in Candidates(component.GetType(), animationEvent.FunctionName))
            {
                var parameters = method.GetParameters();
                object? argument = null;
                if (parameters.Length == 1)
                {
                    var type = parameters[0].ParameterType;
                    // Float, int and string need the exact parameter type: a double parameter does
                    // not get FloatParameter. A null object reference fits any remaining reference
                    // type, but no value type.
                    argument = type == typeof(Animation.AnimationEvent) ? animationEvent
                        : type == typeof(float) ? animationEvent.FloatParameter
                        : type == typeof(int) ? animationEvent.IntParameter
                        : type == typeof(string) ? animationEvent.StringParameter
                        : type.IsInstanceOfType(animationEvent.ObjectReferenceParameter) || (!type.IsValueType && animationEvent.ObjectReferenceParameter is null) ? animationEvent.ObjectReferenceParameter
                        : s_noArgument;
                    if (ReferenceEquals(argument, s_noArgument))
                    {
                        continue;
                    }
                }

                received++;
                try
                {
                    method.Invoke(behaviour, parameters.Length == 0 ? null : new[] { argument });
                }
                catch (TargetInvocationException ex) when (ex.InnerException is not null)
                {
                    behaviour.Context.Log.Exception(ex.InnerException, behaviour);
                }

                // One call per behaviour: later overloads and base type methods are skipped once
                // one has been called.
                break;
            }
        }

        return received;
    }

    /// <summary>The parameterless instance method named <paramref name="methodName"/>, for invokes.</summary>
    public static MethodInfo? FindParameterless(Type type, string methodName)
    {
        foreach (var method in Candidates(type, methodName))
        {
            if (method.GetParameters().Length == 0)
            {
                return method;
            }
        }

        return null;
    }

    private static MethodInfo[] Candidates(Type type, string methodName) =>
        s_cache.GetOrAdd((type, methodName), static key =>
        {
            var found = new List<MethodInfo>();
            // Each level is read with DeclaredOnly because reflection does not report a base
            // class's private methods on the derived type. The walk stops before Behaviour, so its
            // own methods are found only where a subclass overrides them.
            for (var t = key.Type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var method in t.GetMethods(InstanceMembers | BindingFlags.DeclaredOnly))
                {
                    // An override and the method it overrides share a base definition, so only the
                    // most derived one is kept. Open generic methods are left out because they
                    // cannot be invoked.
                    if (method.Name == key.Name && method.GetParameters().Length <= 1 && !method.ContainsGenericParameters &&
                        !found.Exists(m => m.GetBaseDefinition() == method.GetBaseDefinition()))
                    {
                        found.Add(method);
                    }
                }
            }

            return found.ToArray();
        });

    /// <summary>
    /// Prefers the first method whose parameter accepts the argument and falls back to a
    /// parameterless one. With argument 5, Hit(int) wins over Hit(); if there is only Hit(float)
    /// and Hit(), Hit() is called, since a boxed int is not a float.
    /// </summary>
    private static MethodInfo? Pick(MethodInfo[] candidates, object? argument)
    {
        MethodInfo? parameterless = null;
        foreach (var method in candidates)
        {
            var parameters = method.GetParameters();
            if (parameters.Length == 0)
            {
                parameterless ??= method;
                continue;
            }

            var type = parameters[0].ParameterType;
            if (argument is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(argument))
            {
                return method;
            }
        }

        return parameterless;
    }
}
