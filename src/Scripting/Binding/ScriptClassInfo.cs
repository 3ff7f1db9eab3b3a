namespace Waystone.Scripting.Binding;

/// <summary>
/// What scripts may reach of one native type, filled by the generated <c>ScriptBindings</c> of the
/// type's assembly and handed to <see cref="LuaHost.Register(ScriptClassInfo)"/>.
/// </summary>
public sealed class ScriptClassInfo
{
    private readonly List<ScriptFunctionInfo> _methods = [];
    private readonly List<ScriptFunctionInfo> _staticMethods = [];
    private readonly List<ScriptPropertyInfo> _properties = [];
    private readonly List<ScriptPropertyInfo> _staticProperties = [];
    private readonly List<KeyValuePair<string, long>> _values = [];

    public ScriptClassInfo(string scriptName, Type type, ScriptClassKind kind, Type? baseType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(scriptName);
        ArgumentNullException.ThrowIfNull(type);
        ScriptName = scriptName;
        Type = type;
        Kind = kind;
        BaseType = baseType;
    }

    /// <summary>The global (possibly dotted) name of the class table.</summary>
    public string ScriptName { get; }

    public Type Type { get; }

    public ScriptClassKind Kind { get; }

    /// <summary>The nearest base type that is bound too; its members are inherited.</summary>
    public Type? BaseType { get; }

    /// <summary>The constructors, reached as <c>ScriptName.New(...)</c>.</summary>
    public ScriptFunctionInfo? Constructor { get; private set; }

    public IReadOnlyList<ScriptFunctionInfo> Methods => _methods;

    public IReadOnlyList<ScriptFunctionInfo> StaticMethods => _staticMethods;

    public IReadOnlyList<ScriptPropertyInfo> Properties => _properties;

    public IReadOnlyList<ScriptPropertyInfo> StaticProperties => _staticProperties;

    public IReadOnlyList<KeyValuePair<string, long>> Values => _values;

    public ScriptClassInfo WithConstructor(ScriptFunctionInfo constructor)
    {
        Constructor = constructor;
        return this;
    }

    public ScriptClassInfo Method(ScriptFunctionInfo method)
    {
        _methods.Add(method);
        return this;
    }

    public ScriptClassInfo StaticMethod(ScriptFunctionInfo method)
    {
        _staticMethods.Add(method);
        return this;
    }

    public ScriptClassInfo Property(ScriptPropertyInfo property)
    {
        _properties.Add(property);
        return this;
    }

    public ScriptClassInfo StaticProperty(ScriptPropertyInfo property)
    {
        _staticProperties.Add(property);
        return this;
    }

    public ScriptClassInfo Value(string name, long value)
    {
        _values.Add(new KeyValuePair<string, long>(name, value));
        return this;
    }
}
