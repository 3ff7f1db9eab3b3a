using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Waystone.Client.Core;
using Waystone.Client.Util;
using Waystone.Engine;

namespace Waystone.Client.Update;

// The entry's transfers. A transfer writes to PartSuffix beside savePath and replaces the file only once the
// whole body has arrived and its MD5 equals md5, so a failed, cut or tampered transfer leaves the previous
// copy where it was.
public sealed partial class VersionFileObject : IDisposable
{
    /// <summary>Suffix of the file a transfer writes before it replaces <see cref="savePath"/>.</summary>
    public const string PartSuffix = ".download";

    // Batches the small reads of the slots into fewer writes.
    private const int FileBufferLength = 64 * 1024;

    /// <summary>The open request while a transfer runs.</summary>
    public HttpRequestMessage? request;

    /// <summary>The open response while a transfer runs.</summary>
    public HttpResponseMessage? response;

    /// <summary>The output file while a transfer runs (the part file beside <see cref="savePath"/>).</summary>
    public FileStream? ft;

    /// <summary>Subscribers waiting for this entry's download. Main thread only.</summary>
    public Action<VersionFileObject>? downLoadCallBack;

    private Stream? _body;
    private StallTimer? _timer;
    private Task<HttpResponseMessage>? _answering;
    private CancellationTokenSource? _prefetchStop;
    private IncrementalHash? _digest;
    private CheckedFileWriter? _writer;
    private Task<MyWebErrorCode>? _checked;
    private string? _partPath;

    // Orders the check of a received body, which finishes on a worker, with the transfer being given up.
    private readonly Lock _transferLock = new();
    private long _declaredLength = -1;
    private Action? _invokeSubscribers;

    /// <summary>How a failed transfer step is answered.</summary>
    private enum TransferFailure
    {
        None = 0,
        NotFound = 1,
        Transient = 2,
        Other = 3,
    }

    /// <summary>Composes <see cref="url"/> from the manager's server base and <see cref="savePath"/> under PD/p.</summary>
    /// <remarks>Main thread or download thread.</remarks>
    public void InitUrl()
    {
        url = VersionPath.GetServerFileUrl(PacketDownLoadMgr.serverUrl, fileName ?? string.Empty, downVersion);
        if (VersionPath.TryGetPersistentPath(fileName, out var path))
        {
            savePath = path;
        }
        else
        {
            savePath = null;
            Log.Error($"VersionFileObject: file name rejected, it would leave the download folder: {fileName}");
        }
    }

    /// <summary>Whole-file transfer of the blocking phase with the default stop (none).</summary>
    /// <remarks>Download thread.</remarks>
    public MyWebErrorCode NeedDownLoad(byte[] bytes, int timeout, ref long size, ref long curNeedDown) =>
        NeedDownLoad(bytes, timeout, ref size, ref curNeedDown, CancellationToken.None);

    /// <summary>
    /// Downloads the whole file, adding each chunk to <paramref name="size"/> and <paramref name="curNeedDown"/>.
    /// <see cref="MyWebErrorCode.FINSIH"/> once the file is complete, checked and in place;
    /// <see cref="MyWebErrorCode.NotFount"/> for a 404; <see cref="MyWebErrorCode.ERROR"/> otherwise. The body is read
    /// into pooled segments of <see cref="PacketDownLoadOptions.BlockingReadLength"/>, written and hashed behind the
    /// reading; <paramref name="bytes"/> is not read into.
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="stop"/> fired; the transfer is closed.</exception>
    /// <remarks>Download thread.</remarks>
    internal MyWebErrorCode NeedDownLoad(byte[] bytes, int timeout, ref long size, ref long curNeedDown, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var pool = new BodySegmentPool(PacketDownLoadOptions.DefaultBlockingReadLength, PacketDownLoadOptions.DefaultBlockingBufferedBytes / PacketDownLoadOptions.DefaultBlockingReadLength);
        var received = ReceiveBody(pool, timeout, ref size, ref curNeedDown, null, stop);
        return received == MyWebErrorCode.FINSIH ? CompleteReceived(stop) : received;
    }

    /// <summary>
    /// The receiving half of a blocking-phase transfer: the whole body read into segments of <paramref name="pool"/>,
    /// which are written to the part file and hashed behind the reading, lengths checked, network handles closed.
    /// <see cref="MyWebErrorCode.FINSIH"/> here means "received": the write and the digest may still be under way.
    /// Once they are through, a worker checks the digest and, when it matches, puts the file in place, posts the
    /// subscriber call and runs <paramref name="committed"/>, so a file is in place as soon as it can be, whatever the
    /// reading thread is waiting on by then; <see cref="CompleteReceived"/> gives the outcome. <paramref name="afterHeaders"/>
    /// runs once the answer's headers are in, before the body is read.
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="stop"/> fired; the transfer is closed.</exception>
    /// <remarks>Download thread; <paramref name="committed"/> runs on a worker.</remarks>
    internal MyWebErrorCode ReceiveBody(BodySegmentPool pool, int timeout, ref long size, ref long curNeedDown, Action<VersionFileObject>? committed, CancellationToken stop, Action? afterHeaders = null)
    {
        ArgumentNullException.ThrowIfNull(pool);
        BodySegment? segment = null;
        try
        {
            Open(timeout, pipelined: true, stop);
            afterHeaders?.Invoke();
            var body = _body!;
            var timer = _timer!;
            var writer = _writer!;
            long position = 0;
            while (true)
            {
                // Each segment is filled before it is handed on: few, large writes and digest steps.
                segment = pool.Rent(stop);
                var buffer = segment.Buffer;
                int count;
                while (segment.Count < buffer.Length
                    && (count = timer.Read(body, buffer, segment.Count, ReadRoom(fileCount, position, buffer.Length - segment.Count))) > 0)
                {
                    if (position + count > fileCount)
                    {
                        throw new BodyLimitException($"the body passed the listed size of {fileCount} bytes");
                    }

                    position += count;
                    segment.Count += count;
                    size += count;
                    curNeedDown += count;
                }

                var full = segment.Count == buffer.Length;
                if (segment.Count > 0)
                {
                    writer.Append(segment);
                }
                else
                {
                    pool.Return(segment);
                }

                segment = null;
                if (!full)
                {
                    break;
                }
            }

            var declaredMatches = _declaredLength < 0 || _declaredLength == position;
            if (!declaredMatches || position != fileCount)
            {
                var expected = !declaredMatches ? _declaredLength : fileCount;
                Log.Error(url + "  下载失败 " + expected.ToString(CultureInfo.InvariantCulture) + "  " + position.ToString(CultureInfo.InvariantCulture));
                NoteFailure($"{position} of {expected} bytes", network: false);
                Cancal();
                return MyWebErrorCode.ERROR;
            }

            writer.Finish();
            CloseNetwork();
            _checked = writer.Completion.ContinueWith(
                static (written, state) =>
                {
                    var (entry, writer, committed) = ((VersionFileObject, CheckedFileWriter, Action<VersionFileObject>?))state!;
                    return entry.SettleReceived(written, writer, committed);
                },
                (this, writer, committed),
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
            return MyWebErrorCode.FINSIH;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Cancal();
            throw;
        }
        catch (Exception ex)
        {
            var failure = Classify(ex);
            Log.Error(failure == TransferFailure.Other && !IsWebFailure(ex)
                ? url + " 下载失败  -->  " + ex.Message + " " + ex.StackTrace
                : url + " 下载失败  -->  " + ex.Message);
            NoteFailure(ex.Message, failure == TransferFailure.Transient);
            Cancal();
            return failure == TransferFailure.NotFound ? MyWebErrorCode.NotFount : MyWebErrorCode.ERROR;
        }
        finally
        {
            if (segment is not null)
            {
                pool.Return(segment);
            }
        }
    }

    /// <summary>True once a body taken by <see cref="ReceiveBody"/> is checked, so <see cref="CompleteReceived"/> will not wait.</summary>
    /// <remarks>Download thread.</remarks>
    internal bool IsReceivedBodyChecked => _checked?.IsCompleted ?? true;

    /// <summary>
    /// After <see cref="ReceiveBody"/> gave <see cref="MyWebErrorCode.FINSIH"/>: waits for the check.
    /// <see cref="MyWebErrorCode.FINSIH"/> when the file is in place; <see cref="MyWebErrorCode.ERROR"/> for a wrong
    /// digest or a failed write (logged, part file deleted).
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="stop"/> fired; the transfer is closed.</exception>
    /// <remarks>Download thread.</remarks>
    internal MyWebErrorCode CompleteReceived(CancellationToken stop)
    {
        var check = _checked ?? throw new InvalidOperationException($"{fileName}: no received body to check");
        try
        {
            check.Wait(stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Cancal();
            throw;
        }

        _checked = null;
        return check.Result;
    }

    // Worker: the body is written and hashed (or the writer failed or was given up).
    private MyWebErrorCode SettleReceived(Task<string> written, CheckedFileWriter writer, Action<VersionFileObject>? committed)
    {
        lock (_transferLock)
        {
            if (!ReferenceEquals(_writer, writer))
            {
                // Given up meanwhile; Cancal took care of the part file.
                return MyWebErrorCode.ERROR;
            }

            _writer = null;
            if (!written.IsCompletedSuccessfully)
            {
                var reason = written.Exception?.InnerException?.Message ?? "the write was given up";
                Log.Error(url + " 下载失败  -->  " + reason);
                NoteFailure(reason, network: false);
                Cancal();
                return MyWebErrorCode.ERROR;
            }

            if (!CheckDigest(written.Result))
            {
                return MyWebErrorCode.ERROR;
            }

            try
            {
                CommitReceived();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error(url + " 下载失败  -->  " + ex.Message);
                NoteFailure(ex.Message, network: false);
                Cancal();
                return MyWebErrorCode.ERROR;
            }

            // Recorded under the lock too: once a stop has closed the entry, nothing of it is recorded any more.
            committed?.Invoke(this);
        }

        return MyWebErrorCode.FINSIH;
    }

    /// <summary>
    /// True when <paramref name="actual"/>, the received part file's MD5, equals <see cref="md5"/>; otherwise logs both
    /// digests, deletes the part file and returns false.
    /// </summary>
    /// <remarks>Download thread.</remarks>
    private bool CheckDigest(string actual)
    {
        if (string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        Log.Error($"{url}  下载失败  md5 {md5} != {actual}");
        NoteFailure($"md5 {actual} != {md5}", network: false);
        Cancal();
        return false;
    }

    /// <summary>Moves the checked part file over <see cref="savePath"/>, marks the entry finished and posts the subscriber call.</summary>
    /// <exception cref="IOException">The file could not be moved; the part file stays until <see cref="Cancal"/>.</exception>
    /// <remarks>Download thread.</remarks>
    private void CommitReceived()
    {
        File.Move(_partPath!, savePath!, overwrite: true);
        _partPath = null;
        Cancal();
        LastFailure = null;
        IsDownFinish = true;
        _invokeSubscribers ??= InvokeSubscribers;
        MainThreadDispatcher.Enqueue(_invokeSubscribers);
    }

    /// <summary>Opens a transfer with the default timeout and no stop.</summary>
    /// <remarks>Download thread.</remarks>
    public MyWebErrorCode StartDownLoad() => StartDownLoad(PacketDownLoadOptions.DefaultFileTimeoutMs, CancellationToken.None);

    /// <summary>
    /// Opens a transfer (request, response, part file): <see cref="MyWebErrorCode.DOWNLOADING"/>; a 404 is
    /// <see cref="MyWebErrorCode.NotFount"/>; connect, send and receive failures and timeouts are
    /// <see cref="MyWebErrorCode.ReDOWNLOADING"/>; anything else <see cref="MyWebErrorCode.ERROR"/>.
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="stop"/> fired; the transfer is closed.</exception>
    /// <remarks>Download thread.</remarks>
    internal MyWebErrorCode StartDownLoad(int timeout, CancellationToken stop)
    {
        try
        {
            Open(timeout, pipelined: false, stop);
            return MyWebErrorCode.DOWNLOADING;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Cancal();
            throw;
        }
        catch (Exception ex)
        {
            return Failed(ex);
        }
    }

    /// <summary>The same as <see cref="DownLoadSave1"/>.</summary>
    /// <remarks>Download thread.</remarks>
    public MyWebErrorCode DownLoadSave(byte[] bytes, ref long size) => DownLoadSave1(bytes, ref size);

    /// <summary>
    /// One read of an open transfer into the part file, its count in <paramref name="size"/>:
    /// <see cref="MyWebErrorCode.DOWNLOADING"/> while bytes are missing, <see cref="MyWebErrorCode.FINSIH"/> once the
    /// file is complete, checked and in place. A body that ends early or stalls is
    /// <see cref="MyWebErrorCode.ReDOWNLOADING"/>; a closed transfer or a wrong digest is <see cref="MyWebErrorCode.ERROR"/>.
    /// </summary>
    /// <exception cref="OperationCanceledException">The owner's stop fired; the transfer is closed.</exception>
    /// <remarks>Download thread.</remarks>
    public MyWebErrorCode DownLoadSave1(byte[] bytes, ref long size)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        size = 0;
        try
        {
            if (ft is null || _body is null || _timer is null || _digest is null)
            {
                throw new InvalidOperationException("the transfer is not open");
            }

            var limit = ReceiveLimit();
            var count = _timer.Read(_body, bytes, 0, ReadRoom(limit, ft.Position, bytes.Length));
            if (ft.Position + count > limit)
            {
                throw new BodyLimitException($"the body passed {limit} bytes (listed size {fileCount})");
            }

            if (count > 0)
            {
                ft.Write(bytes, 0, count);
                _digest.AppendData(bytes, 0, count);
                size = count;
            }

            var position = ft.Position;
            if (count > 0 && position != _declaredLength)
            {
                return MyWebErrorCode.DOWNLOADING;
            }

            if (count == 0 && _declaredLength >= 0 && position != _declaredLength)
            {
                throw new ReceiveFailedException($"the body ended after {position} of {_declaredLength} bytes");
            }

            return Complete() ? MyWebErrorCode.FINSIH : MyWebErrorCode.ERROR;
        }
        catch (OperationCanceledException)
        {
            Cancal();
            throw;
        }
        catch (Exception ex)
        {
            return Failed(ex);
        }
    }

    /// <summary>
    /// Sends this entry's request ahead of its transfer, so the answer is on its way while another body is read;
    /// the next <see cref="NeedDownLoad(byte[], int, ref long, ref long)"/> takes it. Does nothing when a request
    /// is out already or the entry has no address.
    /// </summary>
    /// <remarks>Download thread.</remarks>
    internal void Prefetch(int timeout, CancellationToken stop)
    {
        if (_answering is not null || request is not null || url is null || savePath is null)
        {
            return;
        }

        try
        {
            var sent = PacketDownLoadMgr.GetHttpWebReq(url, timeout);
            var sendStop = CancellationTokenSource.CreateLinkedTokenSource(stop);
            request = sent;
            _prefetchStop = sendStop;
            _answering = SharedHttp.SendAsync(sent, sendStop.Token);
        }
        catch (UriFormatException)
        {
            // The transfer itself reports the bad address.
            request = null;
        }
    }

    /// <summary>Aborts the request, closes the response and the part file (deleting it), and forgets all three.</summary>
    /// <remarks>The thread that runs the transfer; a received body's check on its worker waits for it, or it for the check.</remarks>
    public void Cancal()
    {
        lock (_transferLock)
        {
            CancalLocked();
        }
    }

    private void CancalLocked()
    {
        if (_answering is { } answering)
        {
            // A request sent ahead: stop it, and dispose its answer should it arrive anyway.
            var sendStop = _prefetchStop!;
            var sent = request;
            _answering = null;
            _prefetchStop = null;
            request = null;
            sendStop.Cancel();
            _ = answering.ContinueWith(
                static (task, state) =>
                {
                    if (task.IsCompletedSuccessfully)
                    {
                        task.Result.Dispose();
                    }

                    var (source, message) = ((CancellationTokenSource, HttpRequestMessage?))state!;
                    source.Dispose();
                    message?.Dispose();
                },
                (sendStop, sent),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }

        _timer?.Cancel();
        CloseNetwork();
        ft?.Dispose();
        ft = null;
        if (_writer is { } writer)
        {
            // The part file goes only once the workers have closed it.
            _writer = null;
            writer.Abort();
            WaitQuietly(writer.Completion);
        }

        _digest?.Dispose();
        _digest = null;
        _declaredLength = -1;
        if (_partPath is not null)
        {
            TryDelete(_partPath);
            _partPath = null;
        }
    }

    /// <summary>The same as <see cref="Cancal"/>.</summary>
    public void Dispose() => Cancal();

    /// <summary>
    /// Runs <paramref name="action"/> with this entry once it is downloaded: at once when it finished earlier in
    /// this run, otherwise after moving it to the front of the manager's queue. The same action counts once.
    /// </summary>
    /// <remarks>Main thread.</remarks>
    public void AddCallback(Action<VersionFileObject> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsDownFinish)
        {
            action(this);
            return;
        }

        PacketDownLoadMgr.Instance.AddFrontDownload(this);
        downLoadCallBack -= action;
        downLoadCallBack += action;
    }

    /// <summary>Asks the manager to fetch this entry again and subscribes <paramref name="action"/> exactly once.</summary>
    /// <remarks>Main thread.</remarks>
    public void ReDownLoad(Action<VersionFileObject> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        PacketDownLoadMgr.Instance.ReDownload(this);
        downLoadCallBack -= action;
        downLoadCallBack += action;
    }

    /// <summary>The reason of the last failed transfer step, for the loading screen; null after a success.</summary>
    internal string? LastFailure { get; private set; }

    /// <summary>Whether <see cref="LastFailure"/> was the network (no answer, a cut or stalled body) rather than the content.</summary>
    internal bool LastFailureWasNetwork { get; private set; }

    private void NoteFailure(string reason, bool network)
    {
        LastFailure = reason;
        LastFailureWasNetwork = network;
    }

    // A read never asks for more than one byte past the limit: enough to tell a body that does not stop there.
    private static int ReadRoom(long limit, long position, int buffer)
    {
        var left = limit - position;
        return left >= buffer ? buffer : (int)Math.Max(left + 1, 1);
    }

    // A body may not pass the size the table lists, nor a smaller declared length.
    private long ReceiveLimit() => _declaredLength >= 0 ? Math.Min(_declaredLength, fileCount) : fileCount;

    private static bool IsWebFailure(Exception ex) =>
        ex is HttpRequestException or TimeoutException or ReceiveFailedException or HttpIOException;

    private static TransferFailure Classify(Exception ex) => ex switch
    {
        HttpRequestException { StatusCode: HttpStatusCode.NotFound } => TransferFailure.NotFound,

        // Any other answered status is a protocol error, not worth queueing again at once.
        HttpRequestException { StatusCode: not null } => TransferFailure.Other,
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.ResponseEnded } => TransferFailure.Transient,
        HttpRequestException { InnerException: IOException or System.Net.Sockets.SocketException } => TransferFailure.Transient,
        TimeoutException or ReceiveFailedException or HttpIOException => TransferFailure.Transient,
        _ => TransferFailure.Other,
    };

    private static void WaitQuietly(Task task)
    {
        try
        {
            task.Wait();
        }
        catch (AggregateException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private MyWebErrorCode Failed(Exception ex)
    {
        var failure = Classify(ex);

        // The stack says nothing about a server's answer; it is kept for failures of the client itself.
        var line = IsWebFailure(ex) || ex is BodyLimitException ? ex.Message + " | " + url : ex.Message + " | " + ex.StackTrace + " " + url;
        NoteFailure(ex.Message, failure == TransferFailure.Transient);
        if (failure == TransferFailure.Transient)
        {
            Log.Warning(line);
        }
        else
        {
            Log.Error(line);
        }

        Cancal();
        return failure switch
        {
            TransferFailure.NotFound => MyWebErrorCode.NotFount,
            TransferFailure.Transient => MyWebErrorCode.ReDOWNLOADING,
            _ => MyWebErrorCode.ERROR,
        };
    }

    // Request (or the one sent ahead by Prefetch), response and body; then the part file beside savePath
    // (folders created, an old part replaced), written through a pipeline or a plain stream.
    private void Open(int timeout, bool pipelined, CancellationToken stop)
    {
        var (sent, answering, sendStop) = (request, _answering, _prefetchStop);
        _answering = null;
        _prefetchStop = null;
        request = null;
        Cancal();
        if (url is null || savePath is null)
        {
            sendStop?.Dispose();
            throw new InvalidOperationException($"{fileName}: no address or save path");
        }

        if (answering is not null)
        {
            request = sent;
            try
            {
                response = answering.GetAwaiter().GetResult();
            }
            finally
            {
                sendStop!.Dispose();
            }
        }
        else
        {
            request = PacketDownLoadMgr.GetHttpWebReq(url, timeout);
            response = SharedHttp.Send(request, stop);
        }

        response.EnsureSuccessStatusCode();
        _declaredLength = response.Content.Headers.ContentLength ?? -1;
        if (_declaredLength > fileCount || fileCount < 0)
        {
            throw new BodyLimitException($"the server declares {_declaredLength} bytes, the table lists {fileCount}");
        }

        var body = _body = response.Content.ReadAsStream(stop);
        var answer = response;
        _timer = new StallTimer(timeout, () =>
        {
            body.Dispose();
            answer.Dispose();
        }, stop);

        var folder = Path.GetDirectoryName(Path.GetFullPath(savePath));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _partPath = savePath + PartSuffix;
        if (pipelined)
        {
            _writer = new CheckedFileWriter(_partPath);
            return;
        }

        ft = new FileStream(_partPath, FileMode.Create, FileAccess.Write, FileShare.None, FileBufferLength);
        _digest = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    }

    // The body is all there: close the file, check it, put it in place. False when the check failed (logged,
    // transfer closed, previous file kept).
    private bool Complete()
    {
        ft!.Flush();
        ft.Dispose();
        ft = null;
        CloseNetwork();
        var actual = Convert.ToHexStringLower(_digest!.GetHashAndReset());
        if (!CheckDigest(actual))
        {
            return false;
        }

        CommitReceived();
        return true;
    }

    private void CloseNetwork()
    {
        var timer = _timer;
        _timer = null;
        timer?.Dispose();
        _body?.Dispose();
        _body = null;
        response?.Dispose();
        response = null;
        request?.Dispose();
        request = null;
    }

    // Main thread: takes the subscribers first, so one added during the call waits for the next download.
    private void InvokeSubscribers()
    {
        var subscribers = downLoadCallBack;
        if (subscribers is null)
        {
            return;
        }

        downLoadCallBack = null;
        subscribers(this);
    }
}
