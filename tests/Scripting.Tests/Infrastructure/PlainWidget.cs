using Waystone.Scripting.Binding;
using Waystone.Scripting.Tests.Infrastructure;

[assembly: ScriptClassFor(typeof(PlainWidget), "PlainWidget", Members = new[] { "New", "Width", "readonly Height", "Resize=SetSize", "Area" })]

namespace Waystone.Scripting.Tests.Infrastructure;

/// <summary>A class without binding attributes, bound from outside as engine types are.</summary>
public class PlainWidget
{
    public PlainWidget()
    {
    }

    public PlainWidget(int width, int height) => (Width, Height) = (width, height);

    public int Width { get; set; }

    public int Height { get; set; }

    public void Resize(int width, int height) => (Width, Height) = (width, height);

    public int Area() => Width * Height;

    public void NotListed()
    {
    }
}
