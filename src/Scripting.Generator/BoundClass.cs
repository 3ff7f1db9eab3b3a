namespace Waystone.Scripting.Generator;

/// <summary>The generated wrapper of one class: its source and what the assembly's Register needs.</summary>
internal sealed record BoundClass(
    string TypeName,
    string? BaseTypeName,
    string WrapperName,
    string Source,
    EquatableArray<DiagnosticInfo> Diagnostics);
