/*
 * Shows that indexing by the first key creates and keeps an inner map, while ContainsKey only
 * looks.
 */
using Base.Managers.Helpers;

namespace Runtime.Tests.Base.Managers.Helpers;

public sealed class MultiKeyDictionaryTest
{
    [Fact]
    public void IndexingMakesTheInnerMapOnceAndContainsKeyNeedsBothKeys()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        Assert.False(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("a"));

        map["a"][1] = "one";
        Assert.Same(map["a"], map["a"]);
        Assert.True(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("a", 2));
        Assert.False(map.ContainsKey("b", 1));
        // The earlier lookup of "b" added nothing, so "a" is still the one outer entry.
        Assert.Single(map);
    }
}
