using Microsoft.CodeAnalysis;

namespace Waystone.Scripting.Generator;

internal static class Diagnostics
{
    private const string Category = "Waystone.Scripting";

    public static readonly DiagnosticDescriptor UnsupportedMember = new DiagnosticDescriptor(
        "WSB001", "Member cannot be bound", "{0} cannot be reached from scripts: {1}", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor NotWritable = new DiagnosticDescriptor(
        "WSB002", "Member is not writable", "{0} is declared ReadWrite for scripts but has no accessible setter", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor UnsupportedType = new DiagnosticDescriptor(
        "WSB003", "Type cannot be bound", "{0} cannot be bound: {1}", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor AmbiguousOverloads = new DiagnosticDescriptor(
        "WSB004", "Overloads cannot be told apart", "{0}: overloads {1} and {2} take the same script argument kinds; the first one wins", Category, DiagnosticSeverity.Warning, true);
}
