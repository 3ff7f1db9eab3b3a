using Waystone.Scripting.Binding;

namespace Waystone.Scripting.Tests.Infrastructure;

/// <summary>A [ScriptClass] whose bound base is bound from outside.</summary>
[ScriptClass("FancyWidget")]
public sealed class FancyWidget : PlainWidget
{
    [ScriptMember]
    public FancyWidget()
    {
    }

    [ScriptMember]
    public string Style() => "fancy";
}
