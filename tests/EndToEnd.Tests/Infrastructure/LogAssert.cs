using System.Text.RegularExpressions;

namespace Waystone.EndToEnd.Tests.Infrastructure;

public static class LogAssert
{
    /// <summary>Each pattern matches somewhere after the previous one's match.</summary>
    public static void InOrder(string text, params string[] patterns)
    {
        var at = 0;
        foreach (var pattern in patterns)
        {
            var match = new Regex(pattern).Match(text, at);
            Assert.True(match.Success, $"'{pattern}' not found after position {at} in:\n{text}");
            at = match.Index + match.Length;
        }
    }
}
