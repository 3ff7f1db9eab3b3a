using Waystone.DevServer.Content;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests.Content;

public sealed class CdnPathResolverTests
{
    [Theory]
    [InlineData("/Android/v.vip12", "Android/v.vip12")]
    [InlineData("/AndroidClientConfig_1.ini", "AndroidClientConfig_1.ini")]
    [InlineData("/Android/prefab/ui%20login/a.quorel3", "Android/prefab/ui login/a.quorel3")]
    [InlineData("/Android/%E4%B8%AD.bytes1", "Android/中.bytes1")]
    [InlineData("/Android/..hidden", "Android/..hidden")]
    [InlineData("/Android/", "Android")]
    public void Resolve_PathsInsideTheFolder_MapUnderIt(string raw, string relative)
    {
        using var folder = new TempFolder();
        var resolver = new CdnPathResolver(folder.Path);

        Assert.Equal(Path.Combine(folder.Path, relative.Replace('/', Path.DirectorySeparatorChar)), resolver.Resolve(raw));
    }

    [Theory]
    [InlineData("/Android/v.vip1", "Android/v.vip1")]
    [InlineData("/Android/v.vip1/", null)]
    [InlineData("/Android/v.vip1%2F", null)]
    [InlineData("/Android/", null)]
    [InlineData("/", null)]
    public void ResolveFile_APathEndingInASlash_NamesNoFile(string raw, string? relative)
    {
        using var folder = new TempFolder();
        folder.Write("Android/v.vip1", [1]);
        var resolver = new CdnPathResolver(folder.Path);

        Assert.Equal(relative is null ? null : Path.Combine(folder.Path, relative.Replace('/', Path.DirectorySeparatorChar)), resolver.ResolveFile(raw));
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/Android/../../secret.txt")]
    [InlineData("/./Android/x")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E%2Fsecret.txt")]
    [InlineData("/Android%2F..%2F..%2Fsecret.txt")]
    [InlineData("/..%5Csecret.txt")]
    [InlineData("/Android\\..\\..\\secret.txt")]
    [InlineData("/%252e%252e/secret.txt")]
    [InlineData("//etc/passwd")]
    [InlineData("/Android//x")]
    [InlineData("/C:/Windows/win.ini")]
    [InlineData("/x%00.txt")]
    [InlineData("/%C0%AE%C0%AE/secret.txt")]
    [InlineData("relative/path")]
    [InlineData("")]
    public void Resolve_TraversalAndMalformedPaths_AreRefused(string raw)
    {
        using var folder = new TempFolder();
        var resolver = new CdnPathResolver(folder.Path);

        Assert.Equal(CdnPathStatus.Rejected, CdnPathResolver.Decode(raw, out _, out _));
        Assert.Null(resolver.Resolve(raw));
    }
}
