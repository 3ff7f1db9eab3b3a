using Waystone.Client.Update;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Bundles;

namespace Waystone.Client.Assets;

// Where a handle's bytes come from and how they load.
public sealed partial class AssetBundleHandle
{
    /// <summary>Said when a bundle is nowhere (after its full path; two blanks for asynchronous loads, five for synchronous ones).</summary>
    public const string NotFoundText = "ab包不存在";

    /// <summary>Said when a bundle arrives while the game is being reset to the login or role selection.</summary>
    public const string ArrivedDuringResetText = "返回登录或者选角 没有释放的AB包";

    /// <summary>Loads the bundle now from the package archive or the loose file; a pending download is not waited for.</summary>
    public void StartSyncAB()
    {
        if (isDone || isFailed)
        {
            return;
        }

        switch (BundleFiles.Locate(path, allowPending: false, out var location, out _, out var display))
        {
            case BundleSearch.Ready:
                Loadsync(location.Path, 0, (ulong)location.Offset);
                break;
            case BundleSearch.Damaged:
                // A sync load cannot wait for a new download; a later asynchronous request fetches it again.
                Fail($"{display}     {NotFoundText} (no copy matches its digest)");
                break;
            default:
                Fail($"{display}     {NotFoundText}");
                break;
        }
    }

    /// <summary>
    /// Starts the asynchronous load once: waits for a pending download (moving it to the front queue), else loads from
    /// the package archive at its offset or the loose file; a copy that fails its digest is downloaded again.
    /// </summary>
    public void StartLoadAB()
    {
        if (isLoading || isDone || isFailed)
        {
            return;
        }

        isLoading = true;
        switch (BundleFiles.Locate(path, allowPending: true, out var location, out var entry, out var display))
        {
            case BundleSearch.Pending:
                WaitFor(entry!, again: false);
                break;
            case BundleSearch.Ready:
                LoadAsync(location.Path, 0, (ulong)location.Offset);
                break;
            case BundleSearch.Damaged when entry is not null && _downloadsAgain < MaxDownloadsAgain:
                _downloadsAgain++;
                Log.Warning($"{display}: no local copy matches its digest; downloading it again");
                WaitFor(entry, again: true);
                break;
            default:
                Fail($"{display}  {NotFoundText}");
                break;
        }
    }

    public void Loadsync(string file, uint crc, ulong offset)
    {
        ReportDuplicate(1, async: false);
        var bundle = EngineContext.Current.AssetBundles.LoadFromFile(file, crc, offset);
        if (bundle is null)
        {
            tempInt.Remove(path);
            Fail($"{file} could not be read");
            return;
        }

        assetBundle = bundle;
        isDone = true;
        RunFinish();
    }

    public void LoadAsync(string file, uint crc, ulong offset)
    {
        ReportDuplicate(GetHashCode(), async: true);
        var request = EngineContext.Current.AssetBundles.LoadFromFileAsync(file, crc, offset);
        createRequest = request;
        request.Completed += OnAsyncLoaded;
    }

    /// <summary>The file this handle waited for has arrived: it loads from PD/p.</summary>
    public void WebDownLoadFinish(VersionFileObject entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!ReferenceEquals(WaitingFor, entry) || _removed)
        {
            return;
        }

        WaitingFor = null;
        if (!VersionPath.TryGetPersistentPath(path, out var file))
        {
            Fail($"{path}: the name would leave the download folder");
            return;
        }

        BundleFiles.NoteDownloaded(file, entry.md5);
        LoadAsync(file, 0, 0);
    }

    /// <summary>
    /// Checks a handle that waits for a download: a file the server answered with 404 fails the handle; one that left
    /// every queue after a failed transfer is queued at the front again, after a growing pause.
    /// </summary>
    internal void CheckWait(double now)
    {
        if (WaitingFor is not { IsDownFinish: false } entry || PacketDownLoadMgr.Current is not { } manager || now < NextWaitCheck)
        {
            return;
        }

        NextWaitCheck = now + AssetBundleMgr.WaitCheckSeconds;
        bool listed, queued;
        lock (manager.QueueLock)
        {
            listed = entry.fileName is not null && manager.allFileDic.ContainsKey(entry.fileName);
            queued = manager.imList.Contains(entry) || ReferenceEquals(manager.fDownLoad, entry);
        }

        if (!listed && !queued && !_downloadingAgain)
        {
            StopWaiting();
            Fail($"{VersionPath.PersistentPlatformFolder()}/{path}  {NotFoundText} (the content server does not have it)");
        }
        else if (!queued)
        {
            NextWaitCheck = now + WaitBackoff;
            WaitBackoff = Math.Min(WaitBackoff * 2, AssetBundleMgr.MaxRequeueSeconds);
            if (_downloadingAgain)
            {
                manager.ReDownload(entry);
            }
            else
            {
                manager.AddFrontDownload(entry);
            }
        }
    }

    private void WaitFor(VersionFileObject entry, bool again)
    {
        WaitingFor = entry;
        _downloadingAgain = again;
        if (again)
        {
            entry.ReDownLoad(WebDownLoadFinish);
        }
        else
        {
            entry.AddCallback(WebDownLoadFinish);
        }
    }

    private void OnAsyncLoaded(Engine.Scenes.AsyncOperation operation)
    {
        var request = (AssetBundleCreateRequest)operation;
        if (!ReferenceEquals(request, createRequest))
        {
            return;
        }

        createRequest = null;
        var bundle = request.AssetBundle;
        if (BigWorld.ResetValue)
        {
            bundle?.Unload(true);

            // A failure to its holders, so they let go and leave the registries: the next client's request loads it afresh.
            Fail(ArrivedDuringResetText + (bundle?.Name ?? path));
            return;
        }

        if (bundle is not null)
        {
            assetBundle = bundle;
            isDone = true;
            RunFinish();
            return;
        }

        // Unreadable: fetched again once when the version table lists it, then given up.
        tempInt.Remove(path);
        var entry = PacketDownLoadMgr.Current?.GetLocalVersion(path);
        if (entry is not null && _downloadsAgain < MaxDownloadsAgain)
        {
            _downloadsAgain++;
            WaitFor(entry, again: true);
            return;
        }

        Fail($"{path}: the bundle could not be read" + (entry is null ? " and no version entry lists it" : " after a new download"));
    }

    private void ReportDuplicate(int value, bool async)
    {
        if (tempInt.TryGetValue(path, out var stored))
        {
            Log.Error("  重复--> " + path + "<-- " + stored + (async ? " <> " + GetHashCode() : string.Empty));
        }
        else
        {
            tempInt[path] = value;
        }
    }
}
