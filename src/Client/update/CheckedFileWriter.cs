using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Waystone.Client.Update;

/// <summary>
/// Writes a body to its part file and computes its MD5 on two workers of their own, in parallel with each other
/// and with the thread that reads the body, so a checked download costs the longest of reading, writing and
/// hashing instead of their sum. Segments are written in order and hashed in order.
/// </summary>
/// <remarks>
/// <see cref="Append"/>, <see cref="Finish"/> and <see cref="Abort"/> come from the reading thread; the work runs on
/// the thread pool; <see cref="Completion"/> may be awaited or waited on from any thread.
/// </remarks>
internal sealed class CheckedFileWriter
{
    private readonly SafeFileHandle _file;
    private readonly IncrementalHash _digest = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly Lane _write;
    private readonly Lane _hash;
    private readonly TaskCompletionSource<string> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _length;
    private int _lanesLeft = 2;
    private volatile bool _aborted;
    private bool _finished;
    private Exception? _failure;
    private string? _digestText;

    /// <param name="path">Created, or truncated when it exists.</param>
    public CheckedFileWriter(string path)
    {
        _file = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        _write = new Lane(this, WriteSegment);
        _hash = new Lane(this, HashSegment);
    }

    /// <summary>
    /// The body's MD5 in lower-case hex once every segment is written and hashed and the file is closed; faults with
    /// the write's exception, or is cancelled after <see cref="Abort"/>.
    /// </summary>
    public Task<string> Completion => _completion.Task;

    /// <summary>Bytes handed over so far.</summary>
    public long Length => _length;

    /// <summary>Takes <paramref name="segment"/> (filled from its start) as the next bytes of the body.</summary>
    public void Append(BodySegment segment)
    {
        segment.Offset = _length;
        _length += segment.Count;
        segment.Share(2);
        _write.Post(segment);
        _hash.Post(segment);
    }

    /// <summary>No more bytes: <see cref="Completion"/> follows once the workers are through.</summary>
    public void Finish()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        _write.Post(null);
        _hash.Post(null);
    }

    /// <summary>
    /// Drops what is still queued and closes the file; <see cref="Completion"/> is cancelled, unless it was through
    /// already. The caller deletes the file once <see cref="Completion"/> has ended.
    /// </summary>
    public void Abort()
    {
        _aborted = true;
        Finish();
    }

    private void WriteSegment(BodySegment segment)
    {
        if (_failure is null)
        {
            try
            {
                RandomAccess.Write(_file, segment.Bytes, segment.Offset);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _failure = ex;
            }
        }
    }

    private void HashSegment(BodySegment segment) => _digest.AppendData(segment.Bytes);

    private void LaneEnded(Lane lane)
    {
        if (ReferenceEquals(lane, _hash) && !_aborted)
        {
            _digestText = Convert.ToHexStringLower(_digest.GetHashAndReset());
        }

        if (Interlocked.Decrement(ref _lanesLeft) != 0)
        {
            return;
        }

        _digest.Dispose();
        try
        {
            _file.Dispose();
        }
        catch (IOException ex)
        {
            _failure ??= ex;
        }

        if (_aborted)
        {
            _completion.TrySetCanceled();
        }
        else if (_failure is { } failure)
        {
            _completion.TrySetException(failure);
        }
        else
        {
            _completion.TrySetResult(_digestText!);
        }
    }

    /// <summary>One worker: runs its step over the queued segments in order, on one pool thread at a time.</summary>
    private sealed class Lane(CheckedFileWriter owner, Action<BodySegment> step) : IThreadPoolWorkItem
    {
        // A null item is the end of the body.
        private readonly ConcurrentQueue<BodySegment?> _queue = new();
        private int _scheduled;

        public void Post(BodySegment? segment)
        {
            _queue.Enqueue(segment);
            if (Interlocked.Exchange(ref _scheduled, 1) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
        }

        public void Execute()
        {
            while (true)
            {
                while (_queue.TryDequeue(out var segment))
                {
                    if (segment is null)
                    {
                        owner.LaneEnded(this);
                        continue;
                    }

                    if (!owner._aborted)
                    {
                        step(segment);
                    }

                    segment.Release();
                }

                Volatile.Write(ref _scheduled, 0);

                // A post that came after the queue looked empty but before the flag was down schedules nothing.
                if (_queue.IsEmpty || Interlocked.Exchange(ref _scheduled, 1) != 0)
                {
                    return;
                }
            }
        }
    }
}
