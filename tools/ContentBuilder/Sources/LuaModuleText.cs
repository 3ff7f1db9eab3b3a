using System.Globalization;
using System.Text;

namespace Waystone.ContentBuilder.Sources;

/// <summary>Lua source of a module that returns a fixed byte string.</summary>
public static class LuaModuleText
{
    /// <summary>
    /// "-- comment" lines, then "return" and a string literal holding exactly <paramref name="bytes"/>: printable
    /// ASCII stays as it is, everything else (and the quote and backslash) is a "\xHH" escape.
    /// </summary>
    public static byte[] ReturningBytes(ReadOnlySpan<byte> bytes, IEnumerable<string> commentLines)
    {
        var text = new StringBuilder();
        foreach (var line in commentLines)
        {
            text.Append("-- ").Append(line.ReplaceLineEndings(" ")).Append('\n');
        }

        text.Append("return \"");
        foreach (var b in bytes)
        {
            if (b is >= 0x20 and < 0x7F && b != '"' && b != '\\')
            {
                text.Append((char)b);
            }
            else
            {
                text.Append("\\x").Append(b.ToString("x2", CultureInfo.InvariantCulture));
            }
        }

        text.Append("\"\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
