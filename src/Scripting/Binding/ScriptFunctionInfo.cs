namespace Waystone.Scripting.Binding;

/// <summary>One native function of a bound class, as the generated code describes it.</summary>
/// <param name="Name">The name scripts use.</param>
/// <param name="Callback">The generated wrapper.</param>
/// <param name="ResultCount">Results it always pushes, or -1 when that varies (overloads with different results).</param>
/// <param name="ParameterNames">Names of the script-visible parameters, for error messages; a last name "...rest" is a params array; null when overloads disagree on them.</param>
public sealed record ScriptFunctionInfo(string Name, ScriptCallback Callback, int ResultCount, IReadOnlyList<string>? ParameterNames = null);
