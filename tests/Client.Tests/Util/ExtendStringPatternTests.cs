using Waystone.Client.Util;

namespace Waystone.Client.Tests.Util;

public sealed class ExtendStringPatternTests
{
    private static readonly Dictionary<string, Func<string?, bool>> s_checks = new()
    {
        ["IsNumber"] = ExtendString.IsNumber,
        ["IsUint"] = ExtendString.IsUint,
        ["IsInt"] = ExtendString.IsInt,
        ["IsUfloat"] = ExtendString.IsUfloat,
        ["IsFloat"] = ExtendString.IsFloat,
        ["IsChatMsg"] = ExtendString.IsChatMsg,
        ["IsEmail"] = ExtendString.IsEmail,
        ["HasChinese"] = ExtendString.HasChinese,
        ["IsTellPhone"] = ExtendString.IsTellPhone,
        ["IsMobilePhone"] = ExtendString.IsMobilePhone,
        ["IsSend"] = ExtendString.IsSend,
        ["IsURL"] = ExtendString.IsURL,
        ["IsMoney"] = ExtendString.IsMoney,
    };

    [Theory]
    [InlineData("IsNumber", " -1,234.5 ", true)]
    [InlineData("IsNumber", "1,23", false)]
    [InlineData("IsNumber", "", true)]
    [InlineData("IsNumber", null, true)]
    [InlineData("IsNumber", "+.5", true)]
    [InlineData("IsNumber", "1,2345", false)]
    [InlineData("IsNumber", "12a", false)]
    [InlineData("IsUint", "0123", true)]
    [InlineData("IsUint", "-1", false)]
    [InlineData("IsUint", "", false)]
    [InlineData("IsUint", null, false)]
    [InlineData("IsInt", "-12", true)]
    [InlineData("IsInt", "+0", true)]
    [InlineData("IsInt", "1.0", false)]
    [InlineData("IsUfloat", "5", false)]
    [InlineData("IsUfloat", "12", true)]
    [InlineData("IsUfloat", "1.5", true)]
    [InlineData("IsUfloat", ".5", false)]
    [InlineData("IsFloat", "-1.5", true)]
    [InlineData("IsFloat", "-1", false)]
    [InlineData("IsChatMsg", "head{abc}rest", true)]
    [InlineData("IsChatMsg", "head{}", true)]
    [InlineData("IsChatMsg", "xhead{a}", false)]
    [InlineData("IsEmail", "a_b-c@ex-ample.com", true)]
    [InlineData("IsEmail", "a@b.info", true)]
    [InlineData("IsEmail", "a@b.co", false)]
    [InlineData("IsEmail", "a.b@c.com", false)]
    [InlineData("HasChinese", "abc中", true)]
    [InlineData("HasChinese", "abc", false)]
    [InlineData("HasChinese", "", false)]
    [InlineData("IsTellPhone", "010-12345678", true)]
    [InlineData("IsTellPhone", "1234567", true)]
    [InlineData("IsTellPhone", "123-456", false)]
    [InlineData("IsTellPhone", "1{3.4}-1234567", true)]
    [InlineData("IsMobilePhone", "13", true)]
    [InlineData("IsMobilePhone", "13abc", true)]
    [InlineData("IsMobilePhone", "xx15yy", true)]
    [InlineData("IsMobilePhone", "x18123456789", true)]
    [InlineData("IsMobilePhone", "17012345678", false)]
    [InlineData("IsMobilePhone", "", false)]
    [InlineData("IsSend", "123456", true)]
    [InlineData("IsSend", "12345", false)]
    [InlineData("IsSend", "ab1234567", true)]
    [InlineData("IsURL", "http://example.com", true)]
    [InlineData("IsURL", "https://a-b.example.org/path?x=1", true)]
    [InlineData("IsURL", "ftp://1.2.3.4", true)]
    [InlineData("IsURL", "_://host", true)]
    [InlineData("IsURL", "example.com", false)]
    [InlineData("IsURL", "1http://x", false)]
    [InlineData("IsMoney", "1", true)]
    [InlineData("IsMoney", "1abc", true)]
    [InlineData("IsMoney", "abc1.5", true)]
    [InlineData("IsMoney", "a1", false)]
    [InlineData("IsMoney", "abc", false)]
    public void Check_MatchesPatternAsWritten(string check, string? input, bool expected)
    {
        Assert.Equal(expected, s_checks[check](input));
    }
}
