namespace Engine;

/// <summary>The 32 named layers of a world. Unnamed layers have an empty name.</summary>
[ScriptVisible]
public sealed class Layers
{
    /// <summary>Number of layers.</summary>
    public const int Count = 32;

    readonly string[] _names = new string[Count];

    /// <summary>Layer 0 is "Default" and layer 5 "UI"; the others start unnamed.</summary>
    public Layers()
    {
        Array.Fill(_names, "");
        _names[0] = "Default";
        _names[5] = "UI";
    }

    /// <summary>Names layer <paramref name="index"/>.</summary>
    public void SetName(int index, string name)
    {
        if ((uint)index >= Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "layer must be 0 to 31");
        _names[index] = name;
    }

    /// <summary>The name of a layer, empty when unnamed or out of range.</summary>
    public string NameOf(int index) => (uint)index < Count ? _names[index] : "";

    /// <summary>The index of a named layer, or -1.</summary>
    public int IndexOf(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(_names, name);

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    [ScriptHidden]
    public int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int index = IndexOf(name);
            if (index >= 0)
                mask |= 1 << index;
        }
        return mask;
    }
}
