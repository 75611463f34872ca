namespace Platform.Content;

/// <summary>
/// A load, instantiation or scene change that the content system finishes on the main thread: in its
/// per-frame update, or at once when waited for. Its handlers run right after it finishes, in the order the
/// operations were started.
/// </summary>
public abstract class ContentOperation
{
    readonly List<Action<ContentOperation>> _handlers = new();

    private protected ContentOperation(ContentSystem content, string address)
    {
        Content = content;
        Address = address;
    }

    /// <summary>The address, label or scene path this operation is for.</summary>
    public string Address { get; }

    /// <summary>Running until the operation finishes, then whether it succeeded.</summary>
    public ContentStatus Status { get; private set; }

    /// <summary>True once the operation has succeeded or failed.</summary>
    public bool IsDone => Status != ContentStatus.Running;

    /// <summary>
    /// What it produced once it succeeded: the asset, the list of a label's assets, the new entity, or the loaded
    /// scene; null while running, after a failure, and for a scene unload.
    /// </summary>
    public object? Result { get; private set; }

    /// <summary>Why it failed, naming the address; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Called on the main thread when the operation finishes. A handler added after that runs in the next update.
    /// </summary>
    public event Action<ContentOperation> Finished
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone)
                Content.QueueLateHandler(this, value);
            else
                _handlers.Add(value);
        }
        remove => _handlers.Remove(value);
    }

    /// <summary>
    /// Finishes the operation now, on the main thread, waiting at most <paramref name="timeout"/> for its files;
    /// true when it is done (its handlers have then run), false when the time ran out and it is still running.
    /// </summary>
    public bool Wait(TimeSpan timeout)
    {
        Content.CheckMainThread();
        if (IsDone)
            return true;
        if (!WaitForReads(timeout))
            return false;
        Finish();
        return true;
    }

    /// <summary>The operation's kind, address and status, for logs.</summary>
    public override string ToString() => $"{GetType().Name} '{Address}' {Status}";

    private protected ContentSystem Content { get; }

    /// <summary>Finishes in the per-frame update, failing if the files are still not read after <paramref name="timeout"/>.</summary>
    internal void Complete(TimeSpan timeout)
    {
        if (IsDone)
            return;
        if (WaitForReads(timeout))
            Finish();
        else
            End(null, $"{Describe()} was not read within {timeout.TotalSeconds:0.###} s");
    }

    /// <summary>Ends the operation as failed without calling its handlers; used on shutdown.</summary>
    internal void Abandon()
    {
        if (IsDone)
            return;
        Status = ContentStatus.Failed;
        Error = $"{Describe()} was not loaded: the content system shut down first";
        _handlers.Clear();
    }

    /// <summary>Waits until the files this operation needs have been read.</summary>
    private protected abstract bool WaitForReads(TimeSpan timeout);

    /// <summary>Does the main-thread part and returns the result; throws a <see cref="ContentException"/> on failure.</summary>
    private protected abstract object? Run();

    /// <summary>What is being loaded, for messages: "content address 'X'" or "content label 'Y'".</summary>
    private protected virtual string Describe() => $"content address '{Address}'";

    void Finish()
    {
        try
        {
            End(Run(), null);
        }
        catch (ContentException e)
        {
            End(null, e.Message);
        }
        catch (Exception e)
        {
            // A fault outside the content's own checks (a loader's bug): logged in full, and the operation still ends.
            Content.World.Log.Exception(e, $"loading {Describe()}");
            End(null, $"{Describe()} could not be loaded: {e.Message}");
        }
    }

    void End(object? result, string? error)
    {
        Result = result;
        Error = error;
        Status = error is null ? ContentStatus.Succeeded : ContentStatus.Failed;
        if (error is not null)
            Content.World.Log.Warning(error);
        var handlers = _handlers.ToArray();
        _handlers.Clear();
        foreach (var handler in handlers)
            Content.RunHandler(this, handler);
    }
}
