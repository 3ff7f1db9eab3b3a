using System.Globalization;
using Waystone.Client.Util;
using Waystone.Engine;
using static Waystone.Client.Update.VersionFileObject;

namespace Waystone.Client.Update;

// The download thread: server table, comparison, gate, blocking phase, completion, then the background loop.
// It stops cooperatively: the manager's stop token is checked between reads and in every sleep, and cancels
// the HTTP call under way.
public sealed partial class PacketDownLoadMgr
{
    // The file being fetched in the blocking phase; the next ones may have their requests out already.
    private VersionFileObject? _blockingEntry;
    private Action<VersionFileObject>? _recordChecked;

    private void Run(PacketDownLoadOptions options)
    {
        var stop = _stop.Token;
        try
        {
            if (RunUpdate(options, stop))
            {
                RunBackground(options, stop);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Log.Info($"{ObjectName}: download thread stopped");
        }
        finally
        {
            if (_blockingEntry is not null)
            {
                // The file being read, those read and not yet checked, and the requests sent ahead of it; closing an
                // entry with nothing open does nothing.
                foreach (var entry in needFileList)
                {
                    entry.Cancal();
                }
            }

            fDownLoad?.Cancal();
            bgDownLoad?.Cancal();
            if (_destroyed)
            {
                _stop.Dispose();
            }
        }
    }

    // Phases 1 to 7; false when the update cannot go on (logged and published, the thread forgotten).
    private bool RunUpdate(PacketDownLoadOptions options, CancellationToken stop)
    {
        try
        {
            var records = FetchServerTable(options, stop);
            Compare(records);
            curNeedDown = 0;
            while (!canDownLoad)
            {
                Sleep(options.GatePollMs, stop);
            }

            var hot = needFileList.Count > 0;
            if (hot)
            {
                Post(static () => PacketDownLoadHooks.ReportEvent(EventHotStart, string.Empty, string.Empty, string.Empty));
            }

            DownloadNeeded(options, stop);
            if (hot)
            {
                Post(static () => PacketDownLoadHooks.ReportEvent(EventHotEnd, string.Empty, string.Empty, string.Empty));
            }

            Publish(DownloadStep.Background, 1f, string.Empty, string.Empty);
            Post(() =>
            {
                PacketDownLoadHooks.DepsAB();
                var finish = FinishCallBack;
                FinishCallBack = null;
                finish?.Invoke();
            });
            return true;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception ex)
        {
            Log.Error($"{ObjectName}: the update stopped: {ex}");
            Publish(DownloadStep.Failed, 0f, ex.Message, TitleUpdateFailed);
            _failure = new UpdateFailure(UpdateFailureKind.Content, ex.Message);
            _thread = null;
            return false;
        }
    }

    // Phase 1: the table of the content version, tried until it arrives whole and readable, with back-off.
    private List<VersionFileObject> FetchServerTable(PacketDownLoadOptions options, CancellationToken stop)
    {
        Publish(DownloadStep.FetchTable, 0f, string.Empty, TitleFetchTable);
        var url = VersionPath.GetServerTableUrl(serverUrl, ver);
        var backoff = new Backoff(RetryPolicy.Current);
        while (true)
        {
            var attempt = BeginAttempt();
            UpdateFailure? failure;
            if (DownloadZIP(url, options.TableTimeoutMs, options.MaxTableBytes, out var body, out failure, stop) == 0 && failure is null)
            {
                try
                {
                    var records = ServerVersionTable.Read(body);
                    Succeeded(backoff);
                    return records;
                }
                catch (Exception ex) when (VersionFormat.IsMalformed(ex) || ex is InvalidDataException)
                {
                    failure = new UpdateFailure(UpdateFailureKind.Content, $"{url}: {ex.Message}");
                }
            }

            Failed(backoff, failure!, attempt, options, stop);
        }
    }

    // Phase 2: each server record against the local table; wanted ones go to the blocking or background lists.
    // A needed file the table calls current is checked against its digest first, so a damaged copy is fetched again
    // before anything reads it; a wanted file already on disk as the server lists it is recorded without a download.
    private void Compare(List<VersionFileObject> records)
    {
        var table = localVersionFile ?? throw new InvalidOperationException("LoadLocal has not run: there is no local table to compare with");
        ClearLists();
        var total = records.Count;
        var totalText = "/" + total.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < total; i++)
        {
            Publish(DownloadStep.Compare, (float)i / total, i.ToString(CultureInfo.InvariantCulture) + totalText, TitleCompare);
            var record = records[i];
            var result = table.CompareServerRecord(record, serverUrl);
            if (record.needFile && result is VersionCompareResult.UpToDate or VersionCompareResult.SwitchedToLoose or VersionCompareResult.SwitchedToPackage
                && table.GetObject(record.fileName) is { } local && !table.CheckCopy(local))
            {
                Log.Error($"{ObjectName}: the local copy of {record.fileName} does not match its digest; it is downloaded again");
                result = VersionCompareResult.Needed;
            }

            if (result is VersionCompareResult.Needed or VersionCompareResult.Background && table.AdoptFromDisk(record))
            {
                result = VersionCompareResult.AlreadyOnDisk;
            }

            switch (result)
            {
                case VersionCompareResult.Needed:
                    needFileList.Add(record);
                    NeedDownCount += record.fileCount;
                    break;
                case VersionCompareResult.Background:
                    lock (_queueLock)
                    {
                        if (allFileDic.TryGetValue(record.fileName!, out var earlier))
                        {
                            // A name listed twice: the later record wins, once.
                            allFileList.Remove(earlier);
                            allFileLength -= earlier.fileCount;
                        }

                        allFileDic[record.fileName!] = record;
                        allFileList.Add(record);
                    }

                    allFileLength += record.fileCount;
                    break;
            }
        }
    }

    // A run started again after a failure compares afresh.
    private void ClearLists()
    {
        needFileList.Clear();
        NeedDownCount = -1;
        allFileLength = 0;
        lock (_queueLock)
        {
            allFileDic.Clear();
            allFileList.Clear();
        }
    }

    // Phase 5: every needed file until it is complete, in list order, each recorded as soon as it is checked and in
    // place. The thread only reads: each body goes out in segments that workers write and hash behind it, so the
    // next file's body is read while the last one's digest is computed, and a file is recorded once its check is
    // through (the oldest first, a bounded number behind the reading). Once a file's answer has arrived, the
    // requests of the next few files go out (each on its own pooled connection), so their answers are on their way
    // while this body is read: the server's time to answer is then not paid file after file, which for small files
    // costs more than their bodies. A failed file is tried again after its back-off; failures in a row are counted
    // across the files. A file that fails its check is fetched again at once, and checked before the reading goes on.
    private void DownloadNeeded(PacketDownLoadOptions options, CancellationToken stop)
    {
        var totalText = (NeedDownCount / BytesPerMegabyte).ToString("N2", CultureInfo.InvariantCulture);
        var backoff = new Backoff(RetryPolicy.Current);
        var pool = new BodySegmentPool(options.BlockingReadLength, Math.Max(1, options.BlockingBufferedBytes / options.BlockingReadLength));
        var behind = new Queue<(VersionFileObject Entry, (int Frame, Task Retry) Attempt)>();
        for (var i = 0; i < needFileList.Count; i++)
        {
            while (behind.Count > 0 && (behind.Count >= options.FilesCheckedBehind || behind.Peek().Entry.IsReceivedBodyChecked))
            {
                Settle(behind.Dequeue(), pool, backoff, totalText, options, stop);
            }

            var entry = needFileList[i];
            _blockingEntry = entry;
            behind.Enqueue((entry, ReceiveNeeded(entry, i, pool, backoff, totalText, options, stop)));
        }

        while (behind.Count > 0)
        {
            Settle(behind.Dequeue(), pool, backoff, totalText, options, stop);
        }

        _blockingEntry = null;
    }

    // One needed file's body, tried until it is received whole (its check still to come); gives the attempt that
    // received it, which its check belongs to: a retry asked for since its request ends the wait after a failed check.
    private (int Frame, Task Retry) ReceiveNeeded(VersionFileObject entry, int index, BodySegmentPool pool, Backoff backoff, string totalText, PacketDownLoadOptions options, CancellationToken stop)
    {
        var first = index + 1;
        Action sendAhead = () =>
        {
            var end = Math.Min(needFileList.Count, first + options.RequestsAhead);
            for (var k = first; k < end; k++)
            {
                needFileList[k].Prefetch(options.FileTimeoutMs, stop);
            }
        };
        while (true)
        {
            stop.ThrowIfCancellationRequested();
            PublishBlocking(totalText);
            long size = 0;
            var attempt = BeginAttempt();
            var result = entry.ReceiveBody(pool, options.FileTimeoutMs, ref size, ref curNeedDown, _recordChecked ??= RecordChecked, stop, sendAhead);
            if (result == MyWebErrorCode.FINSIH)
            {
                return attempt;
            }

            curNeedDown -= size;
            Failed(backoff, TransferFailure(entry, result), attempt, options, stop);
        }
    }

    // A received file's check: recorded when it passes, otherwise fetched and checked again until it does.
    private void Settle((VersionFileObject Entry, (int Frame, Task Retry) Attempt) received, BodySegmentPool pool, Backoff backoff, string totalText, PacketDownLoadOptions options, CancellationToken stop)
    {
        var (entry, attempt) = received;
        while (true)
        {
            var result = entry.CompleteReceived(stop);
            if (result == MyWebErrorCode.FINSIH)
            {
                Succeeded(backoff);
                return;
            }

            // Its bytes were counted when they arrived.
            curNeedDown -= entry.fileCount;
            Failed(backoff, TransferFailure(entry, result), attempt, options, stop);
            attempt = ReceiveNeeded(entry, needFileList.Count, pool, backoff, totalText, options, stop);
        }
    }

    // Worker: a needed file just went in place; it is recorded at once, so a run stopped later keeps it.
    private void RecordChecked(VersionFileObject entry) => localVersionFile?.AddVersion(entry, temp: true);

    private void PublishBlocking(string totalText)
    {
        var done = curNeedDown / BytesPerMegabyte;
        var total = NeedDownCount / BytesPerMegabyte;
        Publish(DownloadStep.Blocking, done / total, done.ToString("N2", CultureInfo.InvariantCulture) + " M / " + totalText + "M", TitleBlocking);
    }

    private static UpdateFailure TransferFailure(VersionFileObject entry, MyWebErrorCode result)
    {
        var reason = result == MyWebErrorCode.NotFount ? "404" : entry.LastFailure ?? result.ToString();
        var kind = result != MyWebErrorCode.NotFount && entry.LastFailureWasNetwork ? UpdateFailureKind.Network : UpdateFailureKind.Content;
        return new UpdateFailure(kind, $"{entry.fileName}: {reason}");
    }

    // Phase 8: one read per slot per pass, a short sleep before each pass, for the rest of the thread's life.
    private void RunBackground(PacketDownLoadOptions options, CancellationToken stop)
    {
        while (true)
        {
            Sleep(options.PassIntervalMs, stop);
            try
            {
                FrontPass(options, stop);
                if (lunchBG)
                {
                    BackgroundPass(options, stop);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception ex)
            {
                Log.Error($"{ObjectName}: background pass failed: {ex}");
            }

            Interlocked.Increment(ref _backgroundPasses);
        }
    }

    private void FrontPass(PacketDownLoadOptions options, CancellationToken stop)
    {
        if (fDownLoad is { } front)
        {
            long size = 0;
            switch (front.DownLoadSave(downLoadBytes, ref size))
            {
                case MyWebErrorCode.FINSIH:
                    Finished(front);
                    fDownLoad = null;
                    break;
                case MyWebErrorCode.ReDOWNLOADING:
                    Later(front, imList, options);
                    fDownLoad = null;
                    break;
                case MyWebErrorCode.DOWNLOADING:
                    break;
                default:
                    // Still in allFileDic: a later request can queue it again.
                    fDownLoad = null;
                    break;
            }

            curAllFile += size;
        }

        if (fDownLoad is not null)
        {
            return;
        }

        var next = TakeDue(imList, options);
        if (next is null)
        {
            return;
        }

        if (ReferenceEquals(next, bgDownLoad))
        {
            // Already on its way in the background: the front slot carries on with the open transfer, so the
            // entry never has two transfers writing the same file.
            fDownLoad = next;
            bgDownLoad = null;
            return;
        }

        fDownLoad = next;
        switch (next.StartDownLoad(options.FileTimeoutMs, stop))
        {
            case MyWebErrorCode.DOWNLOADING:
                break;
            case MyWebErrorCode.ReDOWNLOADING:
                Later(next, imList, options);
                fDownLoad = null;
                break;
            case MyWebErrorCode.NotFount:
                Forget(next);
                fDownLoad = null;
                break;
            default:
                // The transfer is closed; a read step on it could only fail.
                fDownLoad = null;
                break;
        }
    }

    private void BackgroundPass(PacketDownLoadOptions options, CancellationToken stop)
    {
        if (bgDownLoad is not { } background)
        {
            var next = TakeDue(allFileList, options);
            if (next is null)
            {
                return;
            }

            bgDownLoad = next;
            switch (next.StartDownLoad(options.FileTimeoutMs, stop))
            {
                case MyWebErrorCode.DOWNLOADING:
                    break;
                case MyWebErrorCode.ReDOWNLOADING:
                    Later(next, allFileList, options);
                    bgDownLoad = null;
                    break;
                case MyWebErrorCode.NotFount:
                    Forget(next);
                    bgDownLoad = null;
                    break;
                default:
                    bgDownLoad = null;
                    break;
            }

            return;
        }

        long size = 0;
        switch (background.DownLoadSave(bgDownLoadBytes, ref size))
        {
            case MyWebErrorCode.FINSIH:
                Finished(background);
                bgDownLoad = null;
                break;
            case MyWebErrorCode.ReDOWNLOADING:
                Later(background, allFileList, options);
                bgDownLoad = null;
                break;
            case MyWebErrorCode.DOWNLOADING:
                break;
            default:
                bgDownLoad = null;
                break;
        }

        curAllFile += size;
    }

    // Recorded before it leaves the queue, so a lookup never finds it in neither.
    private void Finished(VersionFileObject entry)
    {
        entry.Retry = null;
        localVersionFile?.AddVersion(entry, temp: true);
        Forget(entry);
    }

    // A transient failure: back to the end of its queue, not to be tried again before its back-off is over.
    private void Later(VersionFileObject entry, List<VersionFileObject> queue, PacketDownLoadOptions options)
    {
        var retry = entry.Retry ??= new Backoff(RetryPolicy.Current);
        var delay = retry.Failed();
        entry.RetryAt = options.Time.GetTimestamp() + (long)(delay.TotalSeconds * options.Time.TimestampFrequency);
        Log.Info($"{ObjectName}: {entry.fileName} again later ({retry.Describe()})");
        lock (_queueLock)
        {
            queue.Add(entry);
        }
    }

    // The first entry of the queue whose back-off is over, taken out of it.
    private VersionFileObject? TakeDue(List<VersionFileObject> queue, PacketDownLoadOptions options)
    {
        var now = options.Time.GetTimestamp();
        lock (_queueLock)
        {
            for (var i = 0; i < queue.Count; i++)
            {
                var entry = queue[i];
                if (entry.Retry is null || entry.RetryAt <= now)
                {
                    queue.RemoveAt(i);
                    return entry;
                }
            }
        }

        return null;
    }

    private void Forget(VersionFileObject entry)
    {
        lock (_queueLock)
        {
            allFileDic.Remove(entry.fileName!);
        }
    }

    private static void Sleep(int milliseconds, CancellationToken stop)
    {
        if (milliseconds > 0)
        {
            stop.WaitHandle.WaitOne(milliseconds);
        }

        stop.ThrowIfCancellationRequested();
    }
}
