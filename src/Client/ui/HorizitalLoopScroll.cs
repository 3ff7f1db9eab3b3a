using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>The horizontal single-line loop list: cells from "Viewport/template", left to right, numbered from 0.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("HorizitalLoopScroll")]
public sealed class HorizitalLoopScroll : LineLoopScrollBase
{
    protected override bool Vertical => false;
}
