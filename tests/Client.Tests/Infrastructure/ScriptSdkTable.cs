using Waystone.Scripting;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>A Lua host with the scripts' SDK table: each of its functions records its name and arguments.</summary>
public sealed class ScriptSdkTable : IDisposable
{
    private readonly LuaHost _host = new(LuaHostOptions.Default);

    public ScriptSdkTable()
    {
        _host.DoString("""
            calls = {}
            sdk = {}
            local function record(name)
              sdk[name] = function(self, ...)
                assert(self == sdk, name .. ' called without the table first')
                local parts = { name }
                for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                calls[#calls + 1] = table.concat(parts, '|')
              end
            end
            for _, name in ipairs({ 'LoginSuceess', 'OnSDKLoginOut', 'onPayComplete', 'QueryTreeEvent' }) do record(name) end
            """);
        Table = _host.GetGlobalTable("sdk")!;
    }

    public ScriptTable Table { get; }

    /// <summary>"Name|arg1|arg2" per call, in order.</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            var count = _host.DoString<long>("return #calls");
            var calls = new List<string>();
            for (var i = 1; i <= count; i++)
            {
                calls.Add(_host.DoString<string>($"return calls[{i}]"));
            }

            return calls;
        }
    }

    /// <summary>Any thread: closing the host makes the table reference absent.</summary>
    public void Dispose() => _host.Dispose();
}
