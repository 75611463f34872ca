namespace Base.Managers;

/// <summary>A last-in first-out pool of reusable items.</summary>
public class IResourcesPool<T>
{
    readonly Stack<T> pool = new();

    /// <summary>How many items are pooled.</summary>
    public int count => pool.Count;

    /// <summary>Takes the item pooled last, or the default (null) when the pool is empty; <paramref name="isNew"/> is not used.</summary>
    public T? GetT(bool isNew) => pool.TryPop(out var item) ? item : default;

    /// <summary>Puts <paramref name="item"/> in the pool.</summary>
    public void PushT(T item) => pool.Push(item);
}
