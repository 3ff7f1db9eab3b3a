using Waystone.Engine;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>A fresh engine context under a temporary folder that records every console line.</summary>
public sealed class CapturedLog : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    public CapturedLog()
    {
        Root = Directory.CreateTempSubdirectory("waystone-test-").FullName;
        Context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(Root), writeLogToStandardOutput: false, logFileName: null));
        Context.Log.MessageLogged += OnLogged;
    }

    public string Root { get; }

    public EngineContext Context { get; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    public void Dispose()
    {
        Context.Log.MessageLogged -= OnLogged;
        Context.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLogged(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}
