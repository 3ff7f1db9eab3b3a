namespace Waystone.Engine.UI.Layout;

/// <summary>An object whose layout groups skip it when <see cref="IgnoreLayout"/> is true.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
