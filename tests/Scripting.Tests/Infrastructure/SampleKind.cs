using Waystone.Scripting.Binding;

namespace Waystone.Scripting.Tests.Infrastructure;

[ScriptClass("SampleKind")]
public enum SampleKind
{
    None = 0,
    Big = 5,
    Negative = -3,
}
