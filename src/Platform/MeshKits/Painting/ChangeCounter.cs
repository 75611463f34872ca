using Engine;
using Engine.Rendering;

namespace Platform.MeshKits.Painting;

/// <summary>
/// Counts the progress of colouring: of the texels that <see cref="MaskMesh"/> covers in the monitored paint
/// texture (<see cref="Total"/>), how many differ from what they were when monitoring began (<see cref="Count"/>).
/// </summary>
public sealed class ChangeCounter : Component
{
    TexelMap? _mask;
    byte[] _baseline = [];
    int _countedVersion = -1;
    int _count;

    /// <summary>The mesh whose texture-space triangles say which texels count (usually the painted model's own); setting it takes a new baseline.</summary>
    public Mesh? MaskMesh
    {
        get => field;
        set
        {
            field = value;
            Restart();
        }
    }

    /// <summary>
    /// The paint texture watched; setting it takes its pixels as the baseline (a texture not made yet is counted
    /// from the clean pixels it is made with).
    /// </summary>
    public PaintableTexture? Monitored
    {
        get => field;
        set
        {
            field = value;
            Restart();
        }
    }

    /// <summary>How many texels the mask covers (0 without a mask mesh or a monitored texture).</summary>
    public int Total => Prepare() ? _mask!.Count : 0;

    /// <summary>How many of the covered texels changed since monitoring began.</summary>
    public int Count
    {
        get
        {
            if (!Prepare())
                return 0;
            var texture = Monitored!.Texture;
            if (texture.Version == _countedVersion)
                return _count;
            var pixels = texture.Pixels;
            int changed = 0;
            if (pixels.Length == _baseline.Length)
            {
                for (int i = 0; i < _mask!.Count; i++)
                {
                    int p = _mask.TexelAt(i) * 4;
                    if (pixels[p] != _baseline[p] || pixels[p + 1] != _baseline[p + 1] || pixels[p + 2] != _baseline[p + 2] || pixels[p + 3] != _baseline[p + 3])
                        changed++;
                }
            }
            _countedVersion = texture.Version;
            _count = changed;
            return changed;
        }
    }

    /// <summary>Takes the texture's pixels as they are now as the new baseline.</summary>
    public void Restart()
    {
        _mask = null;
        TakeBaseline();
    }

    bool Prepare()
    {
        if (MaskMesh is not { IsAlive: true } mesh || Monitored is not { IsAlive: true } monitored)
            return false;
        var texture = monitored.Texture;
        if (_mask is not null && _mask.Width == texture.Width && _mask.Height == texture.Height)
            return true;
        _mask = new TexelMap(mesh, texture.Width, texture.Height);
        // A texture made after monitoring began started from its clean pixels; one that changed size starts anew.
        if (_baseline.Length != texture.Pixels.Length)
            _baseline = monitored.CleanPixels.Length == texture.Pixels.Length ? monitored.CleanPixels.ToArray() : texture.Pixels.ToArray();
        _countedVersion = -1;
        return true;
    }

    void TakeBaseline()
    {
        _baseline = Monitored is { IsAlive: true, IsMade: true } monitored ? monitored.Texture.Pixels.ToArray() : [];
        _countedVersion = -1;
    }
}
