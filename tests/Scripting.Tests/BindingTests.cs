using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class BindingTests
{
    private static (LuaHost Host, Sample Sample) HostWithSample()
    {
        var host = TestHost.Create();
        var sample = new Sample { Name = "first" };
        host.SetGlobal("s", sample);
        return (host, sample);
    }

    [Theory]
    [InlineData("s:Pick(1)", "int")]
    [InlineData("s:Pick(2.0)", "int")]
    [InlineData("s:Pick(2.5)", "double")]
    [InlineData("s:Pick('x')", "string")]
    [InlineData("s:Pick(s)", "sample")]
    [InlineData("s:Pick(1, 2)", "int,int")]
    public void Overloads_AreChosenByCountAndType(string call, string expected)
    {
        var (host, _) = HostWithSample();
        using (host)
        {
            Assert.Equal(expected, host.DoString<string>("return " + call));
        }
    }

    [Theory]
    [InlineData("o:Describe({ name = 'plain' }, print)", "table plain, function")]
    [InlineData("o:Describe(setmetatable({}, { __index = { name = 'instance' } }), nil)", "table instance, no function")]
    [InlineData("o:Describe(nil, nil)", "no table, no function")]
    [InlineData("o.table = { name = 'field' } return o:Describe(o.table, nil)", "table field, no function")]
    public void NullableTableAndFunctionSlots_TakeTablesFunctionsAndNil(string code, string expected)
    {
        using var host = TestHost.Create();
        host.SetGlobal("o", new OptionalSlots());

        Assert.Equal(expected, host.DoString<string>(code.StartsWith("o.", StringComparison.Ordinal) ? code : "return " + code));
    }

    [Fact]
    public void OutAndRefParameters_BecomeExtraResults()
    {
        var (host, _) = HostWithSample();
        using (host)
        {
            host.DoString("ok, q, r = s:TryDivide(17, 5) bad, q0 = s:TryDivide(1, 0) a, b = s:Swap(1, 2)");
            Assert.True(host.GetGlobal<bool>("ok"));
            Assert.Equal(3, host.GetGlobal<int>("q"));
            Assert.Equal(2, host.GetGlobal<int>("r"));
            Assert.False(host.GetGlobal<bool>("bad"));
            Assert.Equal(0, host.GetGlobal<int>("q0"));
            Assert.Equal(2, host.GetGlobal<int>("a"));
            Assert.Equal(1, host.GetGlobal<int>("b"));
        }
    }

    [Fact]
    public void ParamsArraysAndOptionalParameters_TakeVariableCounts()
    {
        var (host, _) = HostWithSample();
        using (host)
        {
            Assert.Equal(0, host.DoString<int>("return s:Sum()"));
            Assert.Equal(10, host.DoString<int>("return s:Sum(1, 2, 3, 4)"));
            Assert.Equal("a-1-True", host.DoString<string>("return s:Join('-', 'a', 1, true)"));
            Assert.Equal(11, host.DoString<int>("return s:Optional(1)"));
            Assert.Equal(3, host.DoString<int>("return s:Optional(1, 2)"));
            Assert.Contains("Sample.Sum: bad argument #3 'values' (number expected, got string)", host.Fails("s:Sum(1, 2, 'x')").LuaMessage);
        }
    }

    [Fact]
    public void CallbackSlots_AreFilledFromScriptFunctions()
    {
        var (host, sample) = HostWithSample();
        using (host)
        {
            host.DoString("seen = {} s.onChanged = function(v) seen[#seen + 1] = v end s.combiner = function(a, b) return a * b end");
            sample.Raise(4);
            sample.onChanged!(5);
            Assert.Equal(2L, host.DoString<long>("return #seen"));
            Assert.Equal(5, host.DoString<int>("return seen[2]"));
            Assert.Equal(42, sample.Combine(6, 7));
            Assert.Equal(12, host.DoString<int>("return s:Combine(3, 4)"));

            host.DoString("s.onChanged = nil");
            Assert.Null(sample.onChanged);
        }
    }

    [Fact]
    public void CallbackSlot_AfterClose_DoesNothing()
    {
        var (host, sample) = HostWithSample();
        host.DoString("s.combiner = function(a, b) return a + b end");
        host.Dispose();
        Assert.Equal(0, sample.Combine(1, 2));
    }

    [Fact]
    public void NativeObjects_HaveOneUserdataEach()
    {
        var (host, sample) = HostWithSample();
        using (host)
        {
            var partner = new Sample { Name = "partner" };
            sample.Partner = partner;
            Assert.True(host.DoString<bool>("return rawequal(s.Partner, s.Partner)"));
            host.SetGlobal("p", partner);
            Assert.True(host.DoString<bool>("return rawequal(p, s.Partner)"));
            host.DoString("s.Partner = s");
            Assert.Same(sample, sample.Partner);
        }
    }

    [Fact]
    public void CollectedUserdata_ReleasesTheObjectAndComesBackFresh()
    {
        using var host = TestHost.Create();
        var sample = new Sample();
        var objectsBefore = host.Objects.Count;
        host.SetGlobal("s", sample);
        Assert.Equal(objectsBefore + 1, host.Objects.Count);

        host.DoString("s = nil");
        host.CollectGarbage();
        Assert.Equal(objectsBefore, host.Objects.Count);

        host.SetGlobal("s", sample);
        Assert.Equal("first?", host.DoString<string>("s.name = 'first?' return s.name"));
        Assert.Equal("first?", sample.Name);
    }

    [Fact]
    public void DestroyedObjects_ReadAsAbsent()
    {
        var (host, sample) = HostWithSample();
        using (host)
        {
            var partner = new Sample();
            host.SetGlobal("p", partner);
            partner.Destroy();

            Assert.True(host.DoString<bool>("return IsNull(p)"));
            Assert.False(host.DoString<bool>("return IsNull(s)"));
            Assert.True(host.DoString<bool>("return IsNull(nil)"));
            Assert.False(host.DoString<bool>("return IsNull(io.stdout)"));

            sample.Partner = new Sample();
            host.DoString("s.Partner = p");
            Assert.Null(sample.Partner);
            Assert.True(host.DoString<bool>("return s:IsPartnerNull()"));

            sample.Partner = partner;
            Assert.True(host.DoString<bool>("return s.Partner == nil"));

            Assert.Contains("Sample.Describe: the Sample was destroyed", host.Fails("p:Describe()").LuaMessage);
        }
    }

    [Fact]
    public void FieldsAndProperties_ReadAndWriteAsDeclared()
    {
        var (host, sample) = HostWithSample();
        using (host)
        {
            sample.Id = 9;
            host.DoString("s.name = 'renamed' s.counter = s.counter + 3 s.Kind = SampleKind.Big s.Small = -5 s.SmallUnsigned = 65535 s.Big = math.mininteger s.Ratio = 0.25");
            Assert.Equal("renamed", sample.Name);
            Assert.Equal(3, sample.counter);
            Assert.Equal(SampleKind.Big, sample.Kind);
            Assert.Equal(-5, sample.Small);
            Assert.Equal(ushort.MaxValue, sample.SmallUnsigned);
            Assert.Equal(long.MinValue, sample.Big);
            Assert.Equal(0.25f, sample.Ratio);
            Assert.Equal(9, host.DoString<int>("return s.id"));
            Assert.Equal(7, host.DoString<int>("return s.fixedValue"));
            Assert.Equal(5, host.DoString<int>("return s.Kind"));

            Assert.Contains("Sample.id cannot be assigned", host.Fails("s.id = 1").LuaMessage);
            Assert.Contains("Sample.fixedValue cannot be assigned", host.Fails("s.fixedValue = 1").LuaMessage);
            Assert.Equal(9, sample.Id);
        }
    }

    [Fact]
    public void StaticMembersConstructorsEnumsAndDottedNames_AreReachable()
    {
        using var host = TestHost.Create();
        Sample.Created = 0;
        host.DoString("a = Sample.New() b = Sample.New('named') c = Sample.Make('made') Sample.Created = Sample.Created + 10");
        Assert.Equal("named", host.GetGlobal<Sample>("b").Name);
        Assert.Equal("made", host.GetGlobal<Sample>("c").Name);
        Assert.IsType<Sample>(host.GetGlobal<Sample>("a"));
        Assert.Equal(11, Sample.Created);

        Assert.Equal(5, host.DoString<int>("return Tools.Math.Hypot(3, 4)"));
        host.DoString("Tools.Math.Scale = 2");
        Assert.Equal(10, host.DoString<int>("return Tools.Math.Hypot(3, 4)"));
        MathTools.Scale = 1;

        Assert.Equal(-3, host.DoString<int>("return SampleKind.Negative"));
        Assert.Contains("SampleKind has no value 'Huge'", host.Fails("return SampleKind.Huge").LuaMessage);
    }

    [Fact]
    public void DerivedClass_InheritsBaseMembersAndDispatchesOverrides()
    {
        using var host = TestHost.Create();
        host.DoString("d = DerivedSample.New() d.name = 'x' r1 = d:Describe() r2 = d:Extra() r3 = d:Add(1, 2) same = d:Pick(d)");
        Assert.Equal("derived x", host.GetGlobal<string>("r1"));
        Assert.Equal("extra", host.GetGlobal<string>("r2"));
        Assert.Equal(3, host.GetGlobal<int>("r3"));
        Assert.Equal("sample", host.GetGlobal<string>("same"));
        Assert.Contains("Sample has no member 'Extra'", host.Fails("Sample.New():Extra()").LuaMessage);
    }

    [Fact]
    public void UndeclaredMembers_AreUnreachable()
    {
        var (host, _) = HostWithSample();
        using (host)
        {
            Assert.Contains("Sample has no member 'Hidden'", host.Fails("s:Hidden()").LuaMessage);
            Assert.Contains("Sample has no member 'IsDestroyed'", host.Fails("return s.IsDestroyed").LuaMessage);
            Assert.Contains("Sample has no member 'IsDestroyed'", host.Fails("s.IsDestroyed = true").LuaMessage);
            Assert.Equal("Sample", host.DoString<string>("return getmetatable(s)"));
        }
    }

    [Fact]
    public void ArraysAndBytes_CrossAsTablesAndStrings()
    {
        var (host, _) = HostWithSample();
        using (host)
        {
            Assert.Equal("b", host.DoString<string>("local t = s:Split('a,b,c') return t[2]"));
            Assert.Equal(3, host.DoString<int>("return #s:Split('a,b,c')"));
            Assert.Equal(2, host.DoString<int>("return s:CountAll({ s, Sample.New() })"));
            Assert.Equal("a\0b", host.DoString<string>("return s:Echo('a\\0b')"));
            Assert.Equal("中文", host.DoString<string>("return s:EchoText('中文')"));
            Assert.Equal("luabyte/test.lua:1: Sample.CountAll: bad argument #1 'samples' (table of Sample expected, got a table whose element 2 is Unrelated)", host.Fails("s:CountAll({ s, Unrelated.New() })").LuaMessage);
        }
    }

    [Fact]
    public void NullableValues_TakeAndGiveNil()
    {
        var (host, sample) = HostWithSample();
        using (host)
        {
            host.DoString("a, b = s:TryHalf(9) c, d = s:TryHalf(nil) s.MaybeKind = SampleKind.Big e = s.MaybeKind");
            Assert.True(host.GetGlobal<bool>("a"));
            Assert.Equal(4, host.GetGlobal<int?>("b"));
            Assert.False(host.GetGlobal<bool>("c"));
            Assert.Null(host.GetGlobal<int?>("d"));
            Assert.Equal(SampleKind.Big, sample.MaybeKind);
            Assert.Equal(SampleKind.Big, host.GetGlobal<SampleKind?>("e"));
            host.DoString("s.MaybeKind = nil");
            Assert.Null(sample.MaybeKind);
            Assert.Contains("Sample.TryHalf: bad argument #1 'value' (number expected, got string)", host.Fails("s:TryHalf('x')").LuaMessage);
        }
    }

    [Fact]
    public void MethodsOnlyClass_CallsThroughItsTable()
    {
        using var host = TestHost.Create();
        Assert.Equal(6, host.DoString<int>("local t = Tally.New() t:Add(1) t:Add(5) return t:Total()"));
        Assert.Equal("Tally", host.DoString<string>("return getmetatable(Tally.New())"));
    }

    [Fact]
    public void ClassBoundFromOutside_ExposesOnlyItsListedMembers()
    {
        using var host = TestHost.Create();
        Assert.Equal(12, host.DoString<int>("local w = PlainWidget.New(3, 4) return w:Area()"));
        Assert.Equal(50, host.DoString<int>("local w = PlainWidget.New() w:SetSize(5, 10) return w.Width * w.Height"));
        Assert.Contains("PlainWidget.Height cannot be assigned", host.Fails("PlainWidget.New().Height = 1").LuaMessage);
        Assert.Contains("PlainWidget has no member 'NotListed'", host.Fails("PlainWidget.New():NotListed()").LuaMessage);
        Assert.Contains("PlainWidget has no member 'Resize'", host.Fails("PlainWidget.New():Resize(1, 2)").LuaMessage);
        Assert.Equal("fancy:6", host.DoString<string>("local f = FancyWidget.New() f:SetSize(2, 3) return f:Style() .. ':' .. f:Area()"));
    }

    [Fact]
    public void ToString_NamesTheClass()
    {
        var (host, _) = HostWithSample();
        using (host)
        {
            Assert.StartsWith("Sample: ", host.DoString<string>("return tostring(s)"));
        }
    }
}
