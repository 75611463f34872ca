namespace Platform.Tween;

/// <summary>A tween of one value read through a getter (or given as a fixed start) and written through a setter.</summary>
internal sealed class ValueTween<T, TBlend> : TweenHandle
    where T : struct
    where TBlend : struct, IBlend<T>
{
    readonly Func<T>? _get;
    readonly Action<T> _set;
    readonly T _end;
    T _start;

    public ValueTween(TweenRunner runner, Func<T>? get, Action<T> set, T start, T end, float duration, object? target)
        : base(runner, duration, target)
    {
        _get = get;
        _set = set;
        _start = start;
        _end = end;
    }

    private protected override void Begin()
    {
        if (_get is not null)
            _start = _get();
    }

    private protected override void Apply(float eased) => _set(TBlend.Blend(_start, _end, eased));
}
