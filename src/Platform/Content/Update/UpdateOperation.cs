namespace Platform.Content;

/// <summary>
/// An asynchronous step of the content update (initialisation, the check, the catalog download), polled from
/// the main thread: its status, result and percentage of completion may be set from any thread. Releasing it
/// cancels what it still does.
/// </summary>
public sealed class UpdateOperation
{
    readonly CancellationTokenSource _cancel = new();
    volatile int _status;
    volatile float _percent;
    object? _result;
    string? _error;

    /// <summary>A running operation; whoever does its work ends it with <see cref="Succeed"/> or <see cref="Fail"/>.</summary>
    public UpdateOperation(string name) => Name = name;

    /// <summary>What it does, for messages.</summary>
    public string Name { get; }

    /// <summary>Running until it ends, then whether it succeeded.</summary>
    public ContentStatus Status => (ContentStatus)_status;

    /// <summary>True once it has succeeded or failed.</summary>
    public bool IsDone => Status != ContentStatus.Running;

    /// <summary>What it produced once it succeeded (the check: the list of catalogs with newer versions).</summary>
    public object? Result => Volatile.Read(ref _result);

    /// <summary>Why it failed; null otherwise.</summary>
    public string? Error => Volatile.Read(ref _error);

    /// <summary>From 0 to 1; 1 once it has ended.</summary>
    public float PercentComplete => IsDone ? 1f : _percent;

    /// <summary>True once it was released.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Cancelled when the operation is released.</summary>
    public CancellationToken Cancellation => _cancel.Token;

    /// <summary>Starts <paramref name="work"/> on a background thread; its return value is the result, a throw the failure.</summary>
    public static UpdateOperation Run(string name, Func<UpdateOperation, object?> work)
    {
        var operation = new UpdateOperation(name);
        var thread = new Thread(() =>
        {
            try
            {
                operation.Succeed(work(operation));
            }
            catch (Exception e)
            {
                operation.Fail(e is OperationCanceledException ? $"{name} was cancelled" : e.Message);
            }
        })
        { IsBackground = true, Name = name };
        thread.Start();
        return operation;
    }

    /// <summary>Sets the percentage of completion, from 0 to 1.</summary>
    public void Report(float fraction) => _percent = Math.Clamp(fraction, 0f, 1f);

    /// <summary>Ends it as succeeded with <paramref name="result"/>; nothing happens when it has ended already.</summary>
    public void Succeed(object? result)
    {
        Volatile.Write(ref _result, result);
        Interlocked.CompareExchange(ref _status, (int)ContentStatus.Succeeded, (int)ContentStatus.Running);
    }

    /// <summary>Ends it as failed with <paramref name="error"/>; nothing happens when it has ended already.</summary>
    public void Fail(string error)
    {
        Volatile.Write(ref _error, error);
        Interlocked.CompareExchange(ref _status, (int)ContentStatus.Failed, (int)ContentStatus.Running);
    }

    /// <summary>Lets go of the operation, cancelling its work if it still runs.</summary>
    public void Release()
    {
        if (IsReleased)
            return;
        IsReleased = true;
        _cancel.Cancel();
    }

    /// <summary>The operation's name and status, for logs.</summary>
    public override string ToString() => $"{Name} {Status}";
}
