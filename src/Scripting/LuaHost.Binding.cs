using Waystone.Scripting.Binding;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

// Registration of bound classes: a global class table per class, a metatable per instance class.
public sealed unsafe partial class LuaHost
{
    private readonly Dictionary<Type, BoundClass> _classes = [];
    private readonly Dictionary<Type, int> _metatableByType = [];
    private int _opaqueMetatableRef = LUA_NOREF;

    private static readonly string[] s_setterParameters = ["value"];

    private sealed class BoundClass(ScriptClassInfo info)
    {
        public readonly ScriptClassInfo Info = info;
        public int MetatableRef = LUA_NOREF;
        public Dictionary<string, ScriptFunctionInfo> Methods = [];
        public Dictionary<string, ScriptPropertyInfo> Properties = [];
    }

    /// <summary>True when a class for exactly <paramref name="type"/> was registered.</summary>
    public bool IsRegistered(Type type) => _classes.ContainsKey(type);

    /// <summary>
    /// Makes a native class reachable from scripts under its script name. A bound base class must be
    /// registered first (the generated <c>ScriptBindings.Register</c> of each assembly keeps that order
    /// inside the assembly; register the assemblies in dependency order). Registering a type twice does nothing.
    /// </summary>
    public void Register(ScriptClassInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        EnsureOpen();
        if (_classes.ContainsKey(info.Type))
        {
            return;
        }

        BoundClass? baseClass = null;
        if (info.BaseType is not null && !_classes.TryGetValue(info.BaseType, out baseClass))
        {
            throw new InvalidOperationException(
                $"{info.Type.FullName} derives from the bound class {info.BaseType.FullName}; register that one first.");
        }

        var bound = new BoundClass(info);
        if (baseClass is not null)
        {
            bound.Methods = new Dictionary<string, ScriptFunctionInfo>(baseClass.Methods);
            bound.Properties = new Dictionary<string, ScriptPropertyInfo>(baseClass.Properties);
        }

        foreach (var method in info.Methods)
        {
            bound.Methods[method.Name] = method;
        }

        foreach (var property in info.Properties)
        {
            bound.Properties[property.Name] = property;
        }

        var top = lua_gettop(_L);
        try
        {
            if (info.Kind == ScriptClassKind.Class)
            {
                bound.MetatableRef = BuildInstanceMetatable(info.ScriptName, bound.Methods.Values, bound.Properties.Values, bound.Properties.Values);
            }

            PushClassTable(info);
            PushHelper("place");
            PushString(_L, info.ScriptName);
            lua_pushvalue(_L, -3);
            CallRaw(2, 0);
        }
        finally
        {
            lua_settop(_L, top);
        }

        _classes[info.Type] = bound;
        // Types that fell back to a base's metatable earlier may now have a closer one.
        _metatableByType.Clear();
    }

    private int BuildInstanceMetatable(string name, IEnumerable<ScriptFunctionInfo> methods, IEnumerable<ScriptPropertyInfo> getters, IEnumerable<ScriptPropertyInfo> setters)
    {
        var methodsOnly = !getters.Any(p => p.Getter is not null) && !setters.Any(p => p.Setter is not null);
        PushHelper(methodsOnly ? "methods" : "instance");
        PushString(_L, name);

        lua_createtable(_L, 0, 0);
        foreach (var method in methods)
        {
            PushString(_L, method.Name);
            PushFunction(name + "." + method.Name, method.Callback, method.ResultCount, isMethod: true, method.ParameterNames);
            lua_rawset(_L, -3);
        }

        if (!methodsOnly)
        {
            lua_createtable(_L, 0, 0);
            foreach (var property in getters)
            {
                if (property.Getter is not null)
                {
                    PushString(_L, property.Name);
                    PushRawFunction(name + "." + property.Name, property.Getter, isMethod: true);
                    lua_rawset(_L, -3);
                }
            }

            lua_createtable(_L, 0, 0);
            foreach (var property in setters)
            {
                if (property.Setter is not null)
                {
                    PushString(_L, property.Name);
                    PushRawFunction(name + "." + property.Name, property.Setter, isMethod: true, s_setterParameters);
                    lua_rawset(_L, -3);
                }
            }
        }

        Objects.PushCollector(_L);
        PushRawFunction(name + ".__tostring", stack =>
        {
            var value = stack.Host.Objects.Get(stack.Handle, 1);
            stack.PushString(value is null ? name + ": (released)" : name + ": " + value);
            return 1;
        });
        CallRaw(methodsOnly ? 4 : 6, 1);
        return luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    private void PushClassTable(ScriptClassInfo info)
    {
        lua_createtable(_L, 0, info.StaticMethods.Count + info.Values.Count + 1);
        var table = lua_gettop(_L);
        if (info.Kind == ScriptClassKind.Enum)
        {
            foreach (var (key, value) in info.Values)
            {
                PushString(_L, key);
                lua_pushinteger(_L, value);
                lua_rawset(_L, table);
            }

            PushHelper("enum");
            PushString(_L, info.ScriptName);
            CallRaw(1, 1);
            lua_setmetatable(_L, table);
            return;
        }

        foreach (var method in info.StaticMethods)
        {
            PushString(_L, method.Name);
            PushFunction(info.ScriptName + "." + method.Name, method.Callback, method.ResultCount, isMethod: false, method.ParameterNames);
            lua_rawset(_L, table);
        }

        if (info.Constructor is { } constructor)
        {
            PushString(_L, "New");
            PushFunction(info.ScriptName + ".New", constructor.Callback, constructor.ResultCount, isMethod: false, constructor.ParameterNames);
            lua_rawset(_L, table);
        }

        PushHelper("static");
        PushString(_L, info.ScriptName);
        lua_createtable(_L, 0, 0);
        foreach (var property in info.StaticProperties)
        {
            if (property.Getter is not null)
            {
                PushString(_L, property.Name);
                PushRawFunction(info.ScriptName + "." + property.Name, property.Getter);
                lua_rawset(_L, -3);
            }
        }

        lua_createtable(_L, 0, 0);
        foreach (var property in info.StaticProperties)
        {
            if (property.Setter is not null)
            {
                PushString(_L, property.Name);
                PushRawFunction(info.ScriptName + "." + property.Name, property.Setter, isMethod: false, s_setterParameters);
                lua_rawset(_L, -3);
            }
        }

        CallRaw(3, 1);
        lua_setmetatable(_L, table);
    }

    /// <summary>The metatable of the nearest bound class of <paramref name="type"/>, or the opaque one.</summary>
    private int MetatableFor(Type type)
    {
        if (_metatableByType.TryGetValue(type, out var reference))
        {
            return reference;
        }

        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_classes.TryGetValue(t, out var bound) && bound.MetatableRef != LUA_NOREF)
            {
                _metatableByType[type] = bound.MetatableRef;
                return bound.MetatableRef;
            }
        }

        if (_opaqueMetatableRef == LUA_NOREF)
        {
            _opaqueMetatableRef = BuildInstanceMetatable("object", [], [], []);
        }

        _metatableByType[type] = _opaqueMetatableRef;
        return _opaqueMetatableRef;
    }

    /// <summary>The script name of the nearest bound class of <paramref name="type"/>, or the type's own name.</summary>
    internal string ClassNameOf(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_classes.TryGetValue(t, out var bound))
            {
                return bound.Info.ScriptName;
            }
        }

        return type.Name;
    }
}
