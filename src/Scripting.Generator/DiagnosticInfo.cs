using System;
using Microsoft.CodeAnalysis;

namespace Waystone.Scripting.Generator;

/// <summary>A diagnostic kept as plain data until the output step reports it.</summary>
internal sealed record DiagnosticInfo(string Id, Location? Location, string Argument0, string Argument1, string Argument2)
{
    public Diagnostic ToDiagnostic()
    {
        var descriptor = Id switch
        {
            "WSB001" => Diagnostics.UnsupportedMember,
            "WSB002" => Diagnostics.NotWritable,
            "WSB003" => Diagnostics.UnsupportedType,
            "WSB004" => Diagnostics.AmbiguousOverloads,
            _ => throw new InvalidOperationException(Id),
        };
        return Diagnostic.Create(descriptor, Location, Argument0, Argument1, Argument2);
    }
}
