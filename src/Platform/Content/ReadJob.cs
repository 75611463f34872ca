namespace Platform.Content;

/// <summary>
/// One file read on a content worker: resolve the address, read the file, decode it. The work throws on failure
/// and the worker keeps the error. The worker fills the result fields before it marks the job done; the main
/// thread reads them only after <see cref="ReadQueue.Wait"/>.
/// </summary>
internal sealed class ReadJob(string address, Action<ReadJob> work)
{
    const int SpinLimit = 40;

    bool _done;

    /// <summary>The address asked for.</summary>
    public string Address { get; } = address;

    public Action<ReadJob> Work { get; } = work;

    public ResolvedAddress Resolved { get; set; }

    public IAssetLoader? Loader { get; set; }

    public object? Decoded { get; set; }

    public ContentException? Error { get; set; }

    /// <summary>Its place in the queue while no worker has taken it.</summary>
    internal LinkedListNode<ReadJob>? Node { get; set; }

    internal void MarkDone()
    {
        lock (this)
        {
            Volatile.Write(ref _done, true);
            Monitor.PulseAll(this);
        }
    }

    /// <summary>Waits until a worker has finished the job; false when <paramref name="timeout"/> ran out first.</summary>
    internal bool WaitDone(TimeSpan timeout)
    {
        // Most reads take microseconds: spinning a little first saves the waiting thread a sleep and a wake-up.
        var spin = new SpinWait();
        while (!Volatile.Read(ref _done) && spin.Count < SpinLimit)
            spin.SpinOnce(sleep1Threshold: -1);
        long deadline = Environment.TickCount64 + (long)Math.Ceiling(timeout.TotalMilliseconds);
        lock (this)
        {
            while (!_done)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                    return false;
                Monitor.Wait(this, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }
}
