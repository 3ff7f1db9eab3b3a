using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;

namespace Waystone.Scripting.Generator;

/// <summary>
/// Classes bound by an assembly-level [ScriptClassFor(typeof(T), ...)], for types whose assembly
/// cannot carry the attributes (the engine does not reference the scripting layer).
/// </summary>
internal static class ExternalBindings
{
    public const string Attribute = "Waystone.Scripting.Binding.ScriptClassForAttribute";

    private static readonly ConditionalWeakTable<Compilation, HashSet<INamedTypeSymbol>> s_declared =
        new ConditionalWeakTable<Compilation, HashSet<INamedTypeSymbol>>();

    /// <summary>Every type declared by [ScriptClassFor] in this compilation or the assemblies it references.</summary>
    public static HashSet<INamedTypeSymbol> DeclaredTypes(Compilation compilation) =>
        s_declared.GetValue(compilation, c =>
        {
            var set = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
            var assemblies = new[] { c.Assembly }.Concat(c.References.Select(c.GetAssemblyOrModuleSymbol).OfType<IAssemblySymbol>());
            foreach (var assembly in assemblies)
            {
                foreach (var attribute in assembly.GetAttributes())
                {
                    if (attribute.AttributeClass?.ToDisplayString() == Attribute
                        && attribute.ConstructorArguments.Length > 0
                        && attribute.ConstructorArguments[0].Value is INamedTypeSymbol type)
                    {
                        set.Add(type);
                    }
                }
            }

            return set;
        });

    public static EquatableArray<BoundClass> Emit(Compilation compilation)
    {
        var result = ImmutableArray.CreateBuilder<BoundClass>();
        foreach (var attribute in compilation.Assembly.GetAttributes())
        {
            if (attribute.AttributeClass?.ToDisplayString() != Attribute
                || attribute.ConstructorArguments.Length == 0
                || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type)
            {
                continue;
            }

            var location = attribute.ApplicationSyntaxReference?.GetSyntax().GetLocation();
            var name = attribute.ConstructorArguments.Length > 1 && attribute.ConstructorArguments[1].Value is string s && s.Length > 0 ? s : type.Name;
            var members = new Dictionary<string, ListedMember>();
            var entries = attribute.NamedArguments.FirstOrDefault(a => a.Key == "Members").Value;
            if (!entries.IsNull && entries.Kind == TypedConstantKind.Array)
            {
                foreach (var entry in entries.Values)
                {
                    if (entry.Value is string text && ListedMember.Parse(text) is { } member)
                    {
                        members[member.CSharpName] = member;
                    }
                }
            }

            var extensions = attribute.NamedArguments.FirstOrDefault(a => a.Key == "Extensions").Value.Value as INamedTypeSymbol;
            result.Add(ClassEmitter.EmitListed(type, name, members, compilation, location, extensions));
        }

        return new EquatableArray<BoundClass>(result.ToImmutable());
    }
}
