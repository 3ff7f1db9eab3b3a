namespace Waystone.Engine.Templates;

/// <summary>Makes a non-public field part of a component's template data (public fields are by default).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
