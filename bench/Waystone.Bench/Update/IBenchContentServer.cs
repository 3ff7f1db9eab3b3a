namespace Waystone.Bench.Update;

/// <summary>A web server in a process of its own serving a content folder on loopback.</summary>
internal interface IBenchContentServer : IDisposable
{
    /// <summary>"http://127.0.0.1:port/".</summary>
    Uri BaseUri { get; }

    /// <summary>What serves, for the printed figures ("nginx 1.22.1", "the DevServer").</summary>
    string Description { get; }
}
