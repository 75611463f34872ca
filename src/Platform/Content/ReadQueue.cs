namespace Platform.Content;

/// <summary>
/// The content workers: a few background threads that take read jobs in order. A job that the main thread waits
/// for moves to the front, so a blocking load never waits behind a long queue. Workers wait on the queue with a
/// time-out and stop promptly on dispose.
/// </summary>
internal sealed class ReadQueue : IDisposable
{
    static readonly TimeSpan s_idleWait = TimeSpan.FromSeconds(1);
    static readonly TimeSpan s_stopWait = TimeSpan.FromSeconds(2);

    readonly object _lock = new();
    readonly LinkedList<ReadJob> _queue = new();
    readonly Thread[] _workers;
    const int SpinLimit = 60;

    int _count;
    bool _stopping;

    public ReadQueue(int workers)
    {
        _workers = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Run) { IsBackground = true, Name = $"content reader {i + 1}" };
            _workers[i].Start();
        }
    }

    /// <summary>Queues a job; an urgent one goes first.</summary>
    public void Enqueue(ReadJob job, bool urgent = false)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            job.Node = urgent ? _queue.AddFirst(job) : _queue.AddLast(job);
            _count++;
            Monitor.Pulse(_lock);
        }
    }

    /// <summary>Waits for a job, moving it to the front if no worker has taken it yet.</summary>
    public bool Wait(ReadJob job, TimeSpan timeout)
    {
        lock (_lock)
        {
            if (job.Node is { } node && node != _queue.First)
            {
                _queue.Remove(node);
                _queue.AddFirst(node);
            }
        }
        return job.WaitDone(timeout);
    }

    void Run()
    {
        while (true)
        {
            ReadJob job;
            // Loads often come one after another (a script requiring the next): a short spin before sleeping
            // catches the next job without the cost of a wake-up.
            var spin = new SpinWait();
            while (Volatile.Read(ref _count) == 0 && !Volatile.Read(ref _stopping) && spin.Count < SpinLimit)
                spin.SpinOnce(sleep1Threshold: -1);
            lock (_lock)
            {
                while (_queue.First is null && !_stopping)
                    Monitor.Wait(_lock, s_idleWait);
                if (_stopping)
                    return;
                job = _queue.First!.Value;
                _queue.RemoveFirst();
                _count--;
                job.Node = null;
            }
            try
            {
                job.Work(job);
            }
            catch (ContentException e)
            {
                job.Error = e;
            }
            catch (Exception e)
            {
                job.Error = ContentException.At(job.Address, $"could not be loaded: {e.Message}", e);
            }
            job.MarkDone();
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_stopping)
                return;
            _stopping = true;
            Monitor.PulseAll(_lock);
        }
        foreach (var worker in _workers)
            worker.Join(s_stopWait);
    }
}
