using System.Globalization;

namespace Waystone.Client.Platform;

/// <summary>
/// A Java object or class reached through the <see cref="AndroidHost"/>: methods and fields by name.
/// A class object answers <see cref="CallStatic{T}"/> and <see cref="Get{T}"/> with its static members.
/// </summary>
/// <remarks>
/// Java errors surface as <see cref="JavaException"/> (or whatever the host raises); callers that must not
/// fail catch them. Thread-safety is the host's; the hosts of this project may be called from any thread.
/// </remarks>
public abstract class JavaObject
{
    protected JavaObject(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    /// <summary>Fully qualified Java class name.</summary>
    public string ClassName { get; }

    public T? Call<T>(string methodName, params object?[] args) => Convert<T>(Invoke(new JavaCall(this, JavaCallKind.Call, methodName, args, typeof(T))));

    public void Call(string methodName, params object?[] args) => Invoke(new JavaCall(this, JavaCallKind.Call, methodName, args, typeof(void)));

    public T? CallStatic<T>(string methodName, params object?[] args) => Convert<T>(Invoke(new JavaCall(this, JavaCallKind.CallStatic, methodName, args, typeof(T))));

    public void CallStatic(string methodName, params object?[] args) => Invoke(new JavaCall(this, JavaCallKind.CallStatic, methodName, args, typeof(void)));

    public T? Get<T>(string fieldName) => Convert<T>(Invoke(new JavaCall(this, JavaCallKind.Get, fieldName, [], typeof(T))));

    public override string ToString() => ClassName;

    /// <summary>Performs the call; returns the Java value, which is converted to the asked type afterwards.</summary>
    protected abstract object? Invoke(JavaCall call);

    private T? Convert<T>(object? value)
    {
        switch (value)
        {
            case null:
                return default;
            case T typed:
                return typed;
            case IConvertible convertible when typeof(T).IsPrimitive || typeof(T) == typeof(string):
                try
                {
                    return (T)System.Convert.ChangeType(convertible, typeof(T), CultureInfo.InvariantCulture);
                }
                catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
                {
                    throw new JavaException($"{ClassName}: cannot convert {value.GetType().Name} to {typeof(T).Name}", ex);
                }

            default:
                throw new JavaException($"{ClassName}: cannot convert {value.GetType().Name} to {typeof(T).Name}");
        }
    }
}
