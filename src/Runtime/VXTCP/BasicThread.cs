namespace VXTCP;

/// <summary>
/// A named background worker with a terminate flag and an error flag. Its waits are on a handle that
/// <see cref="End"/> sets, so a worker stops promptly when asked.
/// </summary>
public abstract class BasicThread
{
    // How long a stop waits for a worker to leave its loop before it is stopped forcibly.
    const int JoinMilliseconds = 3000;

    /// <summary>The worker thread; null once released.</summary>
    protected Thread? thread;

    readonly ManualResetEventSlim _wake = new(false);
    volatile bool _terminate;
    volatile bool _error;

    /// <summary>Milliseconds a sender waits between passes; set by the client registry's initialize.</summary>
    public static volatile int Sleep = 100;

    /// <summary>A background thread of the given name, not yet started.</summary>
    protected BasicThread(string name)
    {
        thread = new Thread(Body) { Name = name, IsBackground = true };
    }

    /// <summary>True once the worker was asked to end.</summary>
    public bool m_terminate_flag => _terminate;

    /// <summary>Set when a read or a write failed.</summary>
    public bool IsError
    {
        get => _error;
        set => _error = value;
    }

    /// <summary>Starts the thread with this worker as its argument.</summary>
    public void Run() => thread?.Start(this);

    /// <summary>Asks the worker to end and wakes it from its wait.</summary>
    public void End()
    {
        _terminate = true;
        _wake.Set();
    }

    /// <summary>Waits a bounded time for the thread to end; true when it did.</summary>
    public bool WaitTermination() => thread is null || !thread.IsAlive || thread.Join(JoinMilliseconds);

    /// <summary>True once the worker was asked to end.</summary>
    public bool IsTerminateFlagSet() => _terminate;

    /// <summary>
    /// Drops the thread. A thread still alive is stopped by closing what it blocks on (its stream), which
    /// makes its pending read or write fail, and is then joined for a bounded time.
    /// </summary>
    public void ReleaseThread()
    {
        VXSocketClient.tcpLog("释放线程" + GetThreadHashCode());
        Thread? running = thread;
        if (running is not null && running.IsAlive)
        {
            VXSocketClient.tcpLog("线程没有安全退出!");
            End();
            ForceStop();
            running.Join(JoinMilliseconds);
        }
        thread = null;
    }

    /// <summary>The thread's hash code, or −1 without a thread.</summary>
    public int GetThreadHashCode() => thread?.GetHashCode() ?? -1;

    /// <summary>Runs first on the thread.</summary>
    public virtual void Init()
    {
    }

    /// <summary>The thread body.</summary>
    public abstract void Main();

    /// <summary>Unblocks a thread that did not end when asked.</summary>
    protected virtual void ForceStop()
    {
    }

    /// <summary>Waits up to the given milliseconds; true when the worker was asked to end meanwhile.</summary>
    protected bool Pause(int milliseconds) => _wake.Wait(Math.Max(0, milliseconds)) || _terminate;

    static void Body(object? self)
    {
        var worker = (BasicThread)self!;
        try
        {
            worker.Init();
            worker.Main();
        }
        catch (Exception e)
        {
            VXSocketClient.tcpLog(e.Message);
        }
    }
}
