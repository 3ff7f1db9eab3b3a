using System.Text;

namespace Waystone.ContentBuilder.Build;

/// <summary>The "key=value" text of "ConfigINI.ini" and the client configuration: UTF-8 without a byte-order mark, "\n" line ends.</summary>
public static class ConfigIniText
{
    public static byte[] Write(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in pairs)
        {
            text.Append(key).Append('=').Append(value).Append('\n');
        }

        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text.ToString());
    }
}
