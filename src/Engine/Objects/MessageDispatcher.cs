/*
 * Calls methods by name, through reflection, on the behaviours attached to a scene object. Send
 * goes over the components, asks Candidates for the methods that share the name, lets Pick choose
 * the one that fits the argument, and invokes it. FindParameterless uses the same lookup but only
 * returns the method. Both share one static cache, so the reflection search is normally done once
 * per concrete type and name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Waystone.Engine.Objects;

/// <summary>Calls methods by name on the behaviours of an object, with a per-type cache of the lookups.</summary>
internal static class MessageDispatcher
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Keyed by the component's concrete type, so a derived class has its own entry. A name with no
    /// match is cached too, as an empty array.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo[]> s_cache = new();

    /// <summary>Returns how many components received the message.</summary>
    public static int Send(SceneObject target, string methodName, object? argument)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var received = 0;
        // Iterates over a copy, because an invoked method may add or remove components on the
        // target.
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

            // Counted before the call, so a receiver that throws still counts as having received
            // the message.
            received++;
            try
            {
                method.Invoke(behaviour, method.GetParameters().Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Reflection wraps what the method threw; the inner exception is logged and the
                // loop goes on to the next component.
                behaviour.Context.Log.Exception(ex.InnerException, behaviour);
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
            // Walks from the concrete type up and stops before Behaviour, so the engine's own
            // methods can't be called by name. Reading each level separately also finds private
            // methods of base classes.
            for (var t = key.Type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var method in t.GetMethods(InstanceMembers | BindingFlags.DeclaredOnly))
                {
                    // An override and the method it overrides share a base definition, so only the
                    // most derived one, met first, is kept.
                    if (method.Name == key.Name && method.GetParameters().Length <= 1 && !method.ContainsGenericParameters &&
                        !found.Exists(m => m.GetBaseDefinition() == method.GetBaseDefinition()))
                    {
                        found.Add(method);
                    }
                }
            }

            return found.ToArray();
        });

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
            // The first one-parameter method that accepts the argument wins. No numeric conversion
            // is made: a boxed int 5 fits an int or object parameter but not a float. Null fits
            // reference types and Nullable.
            if (argument is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(argument))
            {
                return method;
            }
        }

        // Reached when no parameter accepts the argument; the parameterless method then runs and
        // the argument is dropped.
        return parameterless;
    }
}
