/*
 * Builds a list of shader uniforms from GLSL text using three regular expressions in turn. Scan
 * blanks out comments, finds each uniform statement, then splits its name list at the commas and
 * reads every name with its optional array size.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Waystone.Engine.Rendering;

/// <summary>Finds the uniform declarations in GLSL source (comments ignored, every branch of #if included).</summary>
public static partial class GlslUniformScanner
{
    /// <summary>Adds each uniform of <paramref name="source"/> not yet in <paramref name="into"/> (by name).</summary>
    public static void Scan(string source, List<ShaderUniform> into)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(into);
        // A space replaces each comment so that the words on either side of it do not join.
        var code = Comments().Replace(source, " ");
        foreach (Match match in Declarations().Matches(code))
        {
            var type = match.Groups["type"].Value;
            foreach (var declarator in match.Groups["names"].Value.Split(','))
            {
                var item = Declarator().Match(declarator);
                // Declarators of another shape, such as an array sized by a constant's name, are
                // skipped.
                if (!item.Success)
                {
                    continue;
                }

                var name = item.Groups["name"].Value;
                // No brackets means size 1: "uniform vec4 a, b[4];" gives a with 1 and b with 4.
                var size = item.Groups["size"].Success ? int.Parse(item.Groups["size"].Value, CultureInfo.InvariantCulture) : 1;
                if (!into.Exists(u => u.Name == name))
                {
                    into.Add(new ShaderUniform(name, ShaderUniform.TypeOf(type), Math.Max(1, size)));
                }
            }
        }
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(?<type>\w+)\s+(?<names>[^;{}]+);")]
    private static partial Regex Declarations();

    [GeneratedRegex(@"^\s*(?<name>[A-Za-z_]\w*)\s*(?:\[\s*(?<size>\d+)\s*\])?\s*$")]
    private static partial Regex Declarator();
}
