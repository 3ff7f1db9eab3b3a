/*
 * Runs ScriptBindingGenerator over small C# sources held in strings and checks the code and the
 * diagnostics it produces. Run does the shared work: it compiles the source in memory, applies the
 * generator, and returns the generator's diagnostics, the compiler's diagnostics for the combined
 * result and the generated texts. Nothing is emitted or executed. Tests of valid input expect both
 * diagnostic lists to be empty, and tests of bad input look for a WSB id or a piece of the
 * message.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Waystone.Scripting.Generator;

namespace Waystone.Scripting.Tests;

public sealed class GeneratorTests
{
    /// <summary>
    /// Pass extra to let the source refer to another compilation. The assembly name matters to the
    /// output, because the generated registry is expected in a namespace of that name.
    /// </summary>
    private static (ImmutableDiagnostics Generator, ImmutableDiagnostics Compiler, string[] Sources) Run(string source, MetadataReference? extra = null, string assemblyName = "Game.Scripts")
    {
        // Dynamic assemblies are dropped before Location is read, since reading it on them can
        // throw, and those loaded from memory have an empty path. LuaHost's assembly is appended
        // by hand because an assembly is loaded only once something uses it, so it might otherwise
        // be missing.
        var references = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => (MetadataReference)MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(LuaHost).Assembly.Location));
        if (extra is not null)
        {
            references = references.Append(extra);
        }

        // A library needs no entry point. Nullable is switched on so that annotations such as
        // string? in the test sources raise no warnings, which would land in the compiler list.
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // The updating variant returns a compilation that holds the test source plus the generated
        // trees, so the compiler check below covers them together.
        var driver = CSharpGeneratorDriver.Create(new ScriptBindingGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generatorDiagnostics);
        var sources = driver.GetRunResult().GeneratedTrees.Select(t => t.ToString()).ToArray();
        // Warnings count as well as errors, so an empty list means that the generated code
        // compiles without either.
        var compilerErrors = output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning).ToArray();
        return (new ImmutableDiagnostics(generatorDiagnostics.ToArray()), new ImmutableDiagnostics(compilerErrors), sources);
    }

    public sealed record ImmutableDiagnostics(Diagnostic[] Items)
    {
        /// <summary>
        /// Lets a test compare codes alone, without depending on message text or location.
        /// </summary>
        public string[] Ids => Items.Select(d => d.Id).ToArray();
    }

    [Fact]
    public void ValidClass_GeneratesCompilingWrappersAndPerAssemblyRegistry()
    {
        // One class combines the supported kinds of member: constructor, renamed property,
        // optional argument, params array, static method and delegate field. Boss adds a bound
        // class derived from another.
        var (generator, compiler, sources) = Run("""
            using Waystone.Scripting.Binding;
            namespace Game;
            [ScriptClass("Hero")]
            public class Hero
            {
                [ScriptMember] public Hero() { }
                [ScriptMember("hp")] public int Hp { get; set; }
                [ScriptMember] public void Hit(int damage, string? source = null) { }
                [ScriptMember] public static Hero Spawn(params string[] tags) => new();
                [ScriptMember] public System.Action<Hero>? onDeath;
            }
            [ScriptClass] public sealed class Boss : Hero { [ScriptMember] public void Rage() { } }
            """);

        Assert.Empty(generator.Items);
        Assert.Empty(compiler.Items);
        // Single with a condition fails on no match and on several, so exactly one registry must
        // be generated for the assembly.
        var registry = Assert.Single(sources, s => s.Contains("class ScriptBindings"));
        Assert.Contains("namespace Game.Scripts", registry);
        // The base class has to come before the class derived from it. Sorting by name would put
        // Boss first, so this also rules out alphabetical order.
        Assert.True(registry.IndexOf("Game_Hero", StringComparison.Ordinal) < registry.IndexOf("Game_Boss", StringComparison.Ordinal));
        // Boss's own wrapper must mention Hero's type, which ties the two together across separate
        // sources.
        Assert.Contains(sources, s => s.Contains("typeof(global::Game.Hero)") && s.Contains("\"Boss\""));
    }

    [Fact]
    public void BoundBaseInAnotherAssembly_IsNamedAsTheBase()
    {
        // Middle sits between the two bound classes but has no ScriptClass attribute, although its
        // Turn method is marked. This gap in the chain is what the test is about.
        var library = CSharpCompilation.Create(
            "Game.Core",
            [CSharpSyntaxTree.ParseText("""
                using Waystone.Scripting.Binding;
                namespace Core;
                [ScriptClass("Unit")] public class Unit { [ScriptMember] public void Move() { } }
                public class Middle : Unit { [ScriptMember] public void Turn() { } }
                """)],
            AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && a.Location.Length > 0).Select(a => MetadataReference.CreateFromFile(a.Location)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));

        // The library is handed over as a reference to the compilation itself, so it is never
        // written to disk.
        var (generator, compiler, sources) = Run("""
            using Waystone.Scripting.Binding;
            [ScriptClass("Soldier")] public sealed class Soldier : Core.Middle { [ScriptMember] public void Fire() { } }
            """, library.ToMetadataReference());

        Assert.Empty(generator.Items);
        Assert.Empty(compiler.Items);
        var wrapper = Assert.Single(sources, s => s.Contains("\"Soldier\""));
        // The base must be Unit, the nearest ancestor with the attribute, and not the direct
        // parent Middle. As Middle has no binding of its own, Turn has to be carried by Soldier's
        // wrapper, while Move already belongs to Unit and must not be repeated.
        Assert.Contains("typeof(global::Core.Unit)", wrapper);
        Assert.Contains("\"Turn\"", wrapper);
        Assert.DoesNotContain("\"Move\"", wrapper);
    }

    [Fact]
    public void ListedMemberThatDoesNotExist_IsReported()
    {
        var (generator, _, _) = Run("""
            using Waystone.Scripting.Binding;
            [assembly: ScriptClassFor(typeof(Gadget), Members = new[] { "Spin", "Fly" })]
            public class Gadget { public void Spin() { } }
            """);
        // Spin exists and must pass without comment, so the single diagnostic can only come from
        // Fly.
        var error = Assert.Single(generator.Items);
        Assert.Equal("WSB001", error.Id);
        // The invariant culture keeps the message text independent of the language of the machine
        // running the test.
        Assert.Contains("Gadget.Fly", error.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ListedStruct_IsReported()
    {
        var (generator, compiler, _) = Run("""
            using Waystone.Scripting.Binding;
            [assembly: ScriptClassFor(typeof(Point), Members = new[] { "X" })]
            public struct Point { public int X; }
            """);
        Assert.Contains("WSB003", generator.Ids);
        // The generator must reject the struct without leaving behind code that fails to compile.
        Assert.Empty(compiler.Items);
    }

    /// <summary>
    /// WSB001 covers members that cannot be bound at all: private, indexer, generic, or taking a
    /// span. WSB002 is for asking write access to a property without a setter, and WSB004 for two
    /// methods that claim the same script name and differ only in int against long.
    /// </summary>
    [Theory]
    [InlineData("[ScriptMember] private void Secret() { }", "WSB001")]
    [InlineData("[ScriptMember] public int this[int i] => i;", "WSB001")]
    [InlineData("[ScriptMember] public void Generic<T>(T value) { }", "WSB001")]
    [InlineData("[ScriptMember] public void Span(System.ReadOnlySpan<byte> bytes) { }", "WSB001")]
    [InlineData("[ScriptMember(Access = ScriptAccess.ReadWrite)] public int Fixed => 1;", "WSB002")]
    [InlineData("[ScriptMember(\"Do\")] public void A(int x) { } [ScriptMember(\"Do\")] public void B(long x) { }", "WSB004")]
    public void UnsupportedDeclarations_AreReportedAtBuildTime(string member, string id)
    {
        // With two dollar signs only doubled braces insert a value, so the single braces of the C#
        // text stay as they are.
        var (generator, _, _) = Run($$"""
            using Waystone.Scripting.Binding;
            [ScriptClass] public class Widget { {{member}} }
            """);
        // Only the presence of the id is checked, so further diagnostics for the same member would
        // not fail the row.
        Assert.Contains(id, generator.Ids);
    }

    /// <summary>
    /// Every row ends in the same id, so the message is what tells the causes apart. In order: a
    /// first parameter of the wrong type, a generic method, a property instead of a method, and a
    /// span parameter, which is named in the text.
    /// </summary>
    [Theory]
    [InlineData("[ScriptMember] public static void Tune(this Other o) { }", "its 'this' parameter does not take Gadget")]
    [InlineData("[ScriptMember] public static void Tune<T>(this Gadget g, T value) { }", "an extension class adds static, non-generic methods only")]
    [InlineData("[ScriptMember] public static int Count { get; set; }", "an extension class adds static, non-generic methods only")]
    [InlineData("[ScriptMember] public static void Tune(this Gadget g, System.Span<byte> b) { }", "parameter 'b'")]
    public void ExtensionClassMembersThatCannotJoin_AreReported(string member, string message)
    {
        var (generator, _, _) = Run($$"""
            using Waystone.Scripting.Binding;
            [assembly: ScriptClassFor(typeof(Gadget), Extensions = typeof(GadgetScripting), Members = new[] { "Spin" })]
            public class Gadget { public void Spin() { } }
            public class Other { }
            public static class GadgetScripting { {{member}} }
            """);
        // Spin on Gadget is valid, so the one diagnostic must belong to the inserted extension
        // member.
        var error = Assert.Single(generator.Items);
        Assert.Equal("WSB001", error.Id);
        Assert.Contains(message, error.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ListedNameWhoseOverloadsAreAllGeneric_SaysWhy()
    {
        // Put has a plain overload next to its generic one, while Get has only a generic one. A
        // single diagnostic therefore shows that a generic overload is passed over quietly as long
        // as another can be bound, and that the name is reported only when none is left.
        var (generator, _, _) = Run("""
            using Waystone.Scripting.Binding;
            [assembly: ScriptClassFor(typeof(Gadget), Members = new[] { "Get", "Put" })]
            public class Gadget { public T? Get<T>() => default; public void Put(int x) { } public void Put<T>(T x) { } }
            """);
        var error = Assert.Single(generator.Items);
        Assert.Contains("Gadget.Get", error.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains("generic methods cannot be bound", error.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }
}
