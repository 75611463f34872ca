using Engine;

namespace Platform.MeshKits;

/// <summary>
/// Present on an object while a slice of it is being worked out away from the main thread. Each frame it looks for
/// the worker's result and, once it is there, applies it on the main thread and goes.
/// </summary>
[ScriptVisible]
public sealed class SliceInProgress : Behaviour
{
    Action<(MeshData Negative, MeshData Positive)?>? _apply;
    (MeshData Negative, MeshData Positive)? _result;
    Exception? _failure;
    volatile bool _done;

    /// <summary>Runs <paramref name="work"/> on a worker thread; <paramref name="apply"/> gets its result on a later frame.</summary>
    internal void Start(Func<(MeshData Negative, MeshData Positive)?> work, Action<(MeshData Negative, MeshData Positive)?> apply)
    {
        _apply = apply;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                _result = work();
            }
            catch (Exception e)
            {
                _failure = e;
            }
            // The flag is written last, so the main thread sees the result once it sees the flag.
            _done = true;
        });
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!_done || _apply is not { } apply)
            return;
        _apply = null;
        Destroy(this);
        if (_failure is not null)
        {
            World.Log.Exception(_failure, $"slicing '{Entity.Name}'");
            apply(null);
            return;
        }
        apply(_result);
    }
}
