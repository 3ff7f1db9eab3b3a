using Waystone.Client.Core;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>The UI bridging component that clickable grid cells build on.</summary>
[ScriptClass("QuorelGrid")]
public class QuorelGrid : UIBridingClass
{
}
