namespace Engine.Physics;

/// <summary>Which colliders a query may hit: a layer mask, whether triggers count, and a tag to skip.</summary>
internal readonly struct QueryFilter
{
    private readonly int _layerMask;
    private readonly bool _includeTriggers;
    private readonly string? _ignoreTag;

    public QueryFilter(int layerMask, bool includeTriggers, string? ignoreTag)
    {
        _layerMask = layerMask;
        _includeTriggers = includeTriggers;
        _ignoreTag = string.IsNullOrEmpty(ignoreTag) ? null : ignoreTag;
    }

    public bool Accepts(Collider collider)
    {
        Entity entity = collider.Entity;
        return (_layerMask & (1 << entity.Layer)) != 0 &&
               (_includeTriggers || !collider.IsTrigger) &&
               (_ignoreTag is null || !string.Equals(entity.Tag, _ignoreTag, StringComparison.Ordinal));
    }
}
