using Engine.Rendering;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;
using Texture2D = Engine.Rendering.Texture2D;
using Texture = Engine.Rendering.Texture;
using TextureFilter = Engine.Rendering.TextureFilter;
using TextureWrap = Engine.Rendering.TextureWrap;

namespace Engine.Desktop;

/// <summary>
/// The GPU copies of meshes, textures and render textures, made on first use and remade when the engine
/// object's version moves on. A copy is freed once its object is destroyed or collected.
/// </summary>
// SAFETY: its pointers are pixel arrays pinned for texture calls that copy exactly the rows and sizes they are given.
internal sealed unsafe class GpuResources : IDisposable
{
    readonly Dictionary<int, Entry<Mesh, GpuMesh>> _meshes = new();
    readonly Dictionary<int, Entry<Texture2D, TextureCopy>> _textures = new();
    byte[] _staging = [];
    readonly Dictionary<int, Entry<Engine.Rendering.RenderTexture, TargetCopy>> _targets = new();

    /// <summary>The GPU copy of a mesh, uploaded again when it changed.</summary>
    public GpuMesh Mesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var entry))
        {
            var gpu = entry.Gpu;
            if (gpu.Version == mesh.Version)
                return gpu;
            if (gpu.SameShape(mesh))
            {
                gpu.Update(mesh);
                return gpu;
            }
            gpu.Dispose();
        }
        var fresh = new GpuMesh(mesh);
        _meshes[mesh.Id] = new Entry<Mesh, GpuMesh>(new WeakReference<Mesh>(mesh), fresh);
        return fresh;
    }

    /// <summary>The GL texture id to sample for a texture; null samples white.</summary>
    public uint TextureId(Texture? texture) => texture switch
    {
        Texture2D t => Texture(t),
        Engine.Rendering.RenderTexture r => Target(r).Texture.Id,
        _ => Texture(BuiltinResources.WhiteTexture),
    };

    /// <summary>The framebuffer of a render texture, remade when its size changed.</summary>
    public Raylib_cs.RenderTexture2D Target(Engine.Rendering.RenderTexture texture)
    {
        if (_targets.TryGetValue(texture.Id, out var entry))
        {
            if (entry.Gpu.Version == texture.Version)
                return entry.Gpu.Target;
            if (entry.Gpu.Target.Texture.Width == texture.Width && entry.Gpu.Target.Texture.Height == texture.Height)
            {
                ApplySampling(entry.Gpu.Target.Texture.Id, texture);
                _targets[texture.Id] = entry with { Gpu = entry.Gpu with { Version = texture.Version } };
                return entry.Gpu.Target;
            }
            Raylib.UnloadRenderTexture(entry.Gpu.Target);
        }
        var target = texture.ColorFormat == RenderTextureColor.Rgba64 ? LoadWide(texture) : Raylib.LoadRenderTexture(texture.Width, texture.Height);
        if (target.Id == 0)
            throw new InvalidOperationException($"cannot make a {texture.Width} x {texture.Height} framebuffer for render texture '{texture.Name}'");
        ApplySampling(target.Texture.Id, texture);
        _targets[texture.Id] = new Entry<Engine.Rendering.RenderTexture, TargetCopy>(new(texture), new TargetCopy(target, texture.Version));
        return target;
    }

    /// <summary>True once a 64-bit colour framebuffer could not be made and render textures fell back to 32 bits.</summary>
    public bool WideColorFailed { get; private set; }

    /// <summary>
    /// A framebuffer whose colour has 16 bits per channel: half floats (GL_RGBA16F), the 64-bit format OpenGL 3.3
    /// renders into everywhere. Where the driver refuses it, the usual 8 bits per channel.
    /// </summary>
    RenderTexture2D LoadWide(Engine.Rendering.RenderTexture texture)
    {
        int width = texture.Width, height = texture.Height;
        if (!WideColorFailed)
        {
            uint framebuffer = Rlgl.LoadFramebuffer();
            if (framebuffer != 0)
            {
                Rlgl.EnableFramebuffer(framebuffer);
                uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR16G16B16A16, 1);
                uint depth = Rlgl.LoadTextureDepth(width, height, true);
                Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
                bool complete = color != 0 && Rlgl.FramebufferComplete(framebuffer);
                Rlgl.DisableFramebuffer();
                var target = new RenderTexture2D
                {
                    Id = framebuffer,
                    Texture = new Raylib_cs.Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 },
                    Depth = new Raylib_cs.Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
                if (complete)
                    return target;
                Raylib.UnloadRenderTexture(target);
            }
            WideColorFailed = true;
            Raylib.TraceLog(TraceLogLevel.Warning, "render textures: no 64-bit colour framebuffer on this driver; drawing into 32-bit ones");
        }
        return Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>Frees the copies whose engine objects are destroyed or gone.</summary>
    public void Sweep()
    {
        SweepOne(_meshes, static g => g.Dispose());
        SweepOne(_textures, static g => Rlgl.UnloadTexture(g.Id));
        SweepOne(_targets, static g => Raylib.UnloadRenderTexture(g.Target));
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values)
            e.Gpu.Dispose();
        foreach (var e in _textures.Values)
            Rlgl.UnloadTexture(e.Gpu.Id);
        foreach (var e in _targets.Values)
            Raylib.UnloadRenderTexture(e.Gpu.Target);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }

    uint Texture(Texture2D texture)
    {
        if (_textures.TryGetValue(texture.Id, out var entry))
        {
            var copy = entry.Gpu;
            if (copy.Version == texture.Version)
                return copy.Id;
            if (copy.Width == texture.Width && copy.Height == texture.Height)
            {
                if (texture.TakeChangedArea(out int x, out int y, out int w, out int h))
                    UploadArea(copy.Id, texture, x, y, w, h);
                ApplySampling(copy.Id, texture);
                _textures[texture.Id] = entry with { Gpu = copy with { Version = texture.Version } };
                return copy.Id;
            }
            Rlgl.UnloadTexture(copy.Id);
        }
        uint id;
        // SAFETY: pinned for the call, which copies the pixels into the new texture.
        fixed (byte* p = texture.Pixels)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
            throw new InvalidOperationException($"cannot upload texture '{texture.Name}' of {texture.Width} x {texture.Height}");
        ApplySampling(id, texture);
        texture.TakeChangedArea(out _, out _, out _, out _);
        _textures[texture.Id] = new Entry<Texture2D, TextureCopy>(new(texture), new TextureCopy(id, texture.Width, texture.Height, texture.Version));
        return id;
    }

    // Only the changed rectangle goes to the GPU: a brush stroke touches a few rows of a large painted texture.
    void UploadArea(uint id, Texture2D texture, int x, int y, int w, int h)
    {
        var pixels = texture.Pixels;
        int stride = texture.Width * 4, row = w * 4;
        if (w == texture.Width)
        {
            // SAFETY: pinned for the call, which copies the h whole rows starting at row y.
            fixed (byte* p = pixels.Slice(y * stride, h * stride))
                Rlgl.UpdateTexture(id, 0, y, w, h, PixelFormat.UncompressedR8G8B8A8, p);
            return;
        }
        if (_staging.Length < row * h)
            _staging = new byte[row * h];
        for (int r = 0; r < h; r++)
            pixels.Slice((y + r) * stride + x * 4, row).CopyTo(_staging.AsSpan(r * row, row));
        // SAFETY: the staging array is pinned for the call, which copies w × h × 4 bytes from it.
        fixed (byte* p = _staging)
            Rlgl.UpdateTexture(id, x, y, w, h, PixelFormat.UncompressedR8G8B8A8, p);
    }

    static void ApplySampling(uint id, Texture texture)
    {
        int filter = texture.Filter == TextureFilter.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = texture.Wrap == TextureWrap.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    static void SweepOne<TObject, TGpu>(Dictionary<int, Entry<TObject, TGpu>> map, Action<TGpu> free) where TObject : EngineObject
    {
        List<int>? gone = null;
        foreach (var (id, entry) in map)
            if (!entry.Owner.TryGetTarget(out var owner) || !owner.IsAlive)
                (gone ??= new()).Add(id);
        if (gone is null)
            return;
        foreach (int id in gone)
        {
            free(map[id].Gpu);
            map.Remove(id);
        }
    }

    readonly record struct Entry<TObject, TGpu>(WeakReference<TObject> Owner, TGpu Gpu) where TObject : class;

    readonly record struct TextureCopy(uint Id, int Width, int Height, int Version);

    readonly record struct TargetCopy(Raylib_cs.RenderTexture2D Target, int Version);
}
