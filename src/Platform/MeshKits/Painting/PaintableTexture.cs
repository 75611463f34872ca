using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Platform.MeshKits.Painting;

/// <summary>
/// The texture a model is painted on: a copy of its material's main texture (or white) at <see cref="Size"/>, put
/// into the renderer's first material, with the mesh's texel map for brushes. It saves itself under a name into the
/// preference store as Base64 PNG text, loads itself back by name or from encoded image data, and gives readable copies.
/// </summary>
public sealed class PaintableTexture : Component
{
    readonly List<int> _found = new();
    Texture2D? _texture;
    byte[] _clean = [];
    TexelMap? _map;
    Mesh? _mappedMesh;
    int _mappedVersion = -1;

    /// <summary>Width and height of the paint texture in texels (16 to 4096; default 512); read when the texture is made.</summary>
    public int Size
    {
        get => field;
        set => field = value is >= 16 and <= 4096
            ? value
            : throw new ArgumentOutOfRangeException(nameof(Size), value, $"paint texture of '{Entity.Name}' must be 16 to 4096 texels wide");
    } = 512;

    /// <summary>The material property the paint texture goes into (default "_MainTex").</summary>
    public string TextureProperty { get; set; } = Material.MainTextureName;

    /// <summary>True once the paint texture has been made.</summary>
    internal bool IsMade => _texture is not null;

    /// <summary>The pixels the texture was made with (empty before it is made).</summary>
    internal ReadOnlySpan<byte> CleanPixels => _clean;

    /// <summary>The paint texture, made on first use.</summary>
    public Texture2D Texture => _texture ??= MakeTexture();

    /// <summary>Where the texels lie on the mesh of the object's mesh renderer; rebuilt when the mesh or the size changes.</summary>
    public TexelMap Map
    {
        get
        {
            var mesh = Entity.Get<MeshRenderer>()?.Mesh
                ?? throw new InvalidOperationException($"'{Entity.Name}' has no mesh renderer with a mesh to paint");
            var texture = Texture;
            if (_map is null || !ReferenceEquals(mesh, _mappedMesh) || mesh.Version != _mappedVersion || _map.Width != texture.Width || _map.Height != texture.Height)
            {
                _map = new TexelMap(mesh, texture.Width, texture.Height);
                _mappedMesh = mesh;
                _mappedVersion = mesh.Version;
            }
            return _map;
        }
    }

    /// <summary>
    /// Blends <paramref name="color"/> by <paramref name="strength"/> (0 to 1, times the colour's alpha) into the texels
    /// within <paramref name="radius"/> of <paramref name="center"/> (the mesh's space) that <paramref name="accept"/>
    /// takes (all when null); returns how many texels it changed.
    /// </summary>
    public int Paint(Vector3 center, float radius, Color color, float strength, Func<Vector3, Vector3, bool>? accept = null)
    {
        var map = Map;
        _found.Clear();
        map.FindNear(center, radius, _found);
        if (_found.Count == 0)
            return 0;
        int width = map.Width;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, kept = 0;
        for (int i = 0; i < _found.Count; i++)
        {
            int entry = _found[i];
            if (accept is not null && !accept(map.PositionAt(entry), map.NormalAt(entry)))
                continue;
            _found[kept++] = entry;
            int texel = map.TexelAt(entry);
            int x = texel % width, y = texel / width;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        if (kept == 0)
            return 0;
        float t = Math.Clamp(strength, 0f, 1f) * Math.Clamp(color.A, 0f, 1f);
        var pixels = Texture.EditPixels(minX, minY, maxX - minX + 1, maxY - minY + 1);
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B);
        for (int i = 0; i < kept; i++)
        {
            int p = map.TexelAt(_found[i]) * 4;
            pixels[p] = Blend(pixels[p], r, t);
            pixels[p + 1] = Blend(pixels[p + 1], g, t);
            pixels[p + 2] = Blend(pixels[p + 2], b, t);
            pixels[p + 3] = Blend(pixels[p + 3], 255, t);
        }
        return kept;
    }

    /// <summary>Saves the paint under <paramref name="name"/> in the preference store (Base64 of a PNG) and writes the store.</summary>
    public void Save(string name)
    {
        var preferences = World.App.Preferences;
        preferences.SetString(CheckName(name), Convert.ToBase64String(Texture.EncodePng()));
        preferences.Save();
    }

    /// <summary>
    /// Loads the paint saved under <paramref name="name"/>; false when none is saved. Saved text that is not Base64 of
    /// an image is logged, naming the key, and leaves the texture clean.
    /// </summary>
    public bool Load(string name)
    {
        string text = World.App.Preferences.GetString(CheckName(name));
        if (text.Length == 0)
            return false;
        byte[] data;
        try
        {
            data = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            World.Log.Error($"painting '{name}' on '{Entity.Name}': the saved text is not Base64; the texture is left clean");
            Clear();
            return false;
        }
        if (!LoadFromData(data))
        {
            World.Log.Error($"painting '{name}' on '{Entity.Name}': the saved data is not an image; the texture is left clean");
            Clear();
            return false;
        }
        return true;
    }

    /// <summary>Takes the pixels (and size) of an encoded image; false, with the texture unchanged, when it cannot be decoded.</summary>
    public bool LoadFromData(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        try
        {
            Texture.LoadImage(encoded);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>A new texture with the paint's pixels, for reading; the caller owns it.</summary>
    public Texture2D GetReadableCopy() => Texture.Copy($"{Texture.Name} (Copy)");

    /// <summary>Puts back the pixels the texture started with.</summary>
    public void Clear()
    {
        var texture = Texture;
        if (texture.Width * texture.Height * 4 != _clean.Length)
            texture.Resize(Size, Size);
        texture.SetPixels(_clean);
    }

    Texture2D MakeTexture()
    {
        var renderer = Entity.Get<Renderer>()
            ?? throw new InvalidOperationException($"'{Entity.Name}' has no renderer to paint");
        var material = renderer.MaterialFor(0);
        var texture = new Texture2D(Size, Size, $"{Entity.Name} (Paint)");
        var pixels = new byte[Size * Size * 4];
        if (material.GetTexture(TextureProperty) is Texture2D source && source.Width > 0 && source.Height > 0)
        {
            // Nearest sampling of the source at the paint's size.
            var from = source.Pixels;
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    from.Slice(((y * source.Height / Size) * source.Width + x * source.Width / Size) * 4, 4).CopyTo(pixels.AsSpan((y * Size + x) * 4, 4));
        }
        else
        {
            pixels.AsSpan().Fill(255);
        }
        texture.SetPixels(pixels);
        _clean = pixels;
        material.SetTexture(TextureProperty, texture);
        return texture;
    }

    static string CheckName(string name) =>
        string.IsNullOrEmpty(name) ? throw new ArgumentException("a painting needs a name to be saved or loaded under", nameof(name)) : name;

    static byte Blend(byte from, byte to, float t) => (byte)MathF.Round(from + (to - from) * t);

    static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>Destroys the paint texture it made.</summary>
    protected override void OnDestroy()
    {
        if (_texture is { IsAlive: true })
            EngineObject.Destroy(_texture);
    }
}
