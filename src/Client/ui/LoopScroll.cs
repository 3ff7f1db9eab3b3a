using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>The vertical single-line loop list: cells from "Viewport/template", top to bottom, numbered from 0.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("LoopScroll")]
public sealed class LoopScroll : LineLoopScrollBase
{
    protected override bool Vertical => true;
}
