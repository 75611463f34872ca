using Engine.Desktop.PostProcessing;
using Engine.Rendering;
using Raylib_cs;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// The windowed backend: opens a Raylib window, feeds its mouse and keys into the engine's input each frame,
/// and draws the world: every enabled camera in draw order (into its render texture when it has one), then
/// the screen draw list over the picture. A screen camera whose effects change its picture is drawn through
/// the effect pass. Meshes and textures are uploaded when first drawn and again after they change. One
/// window can be open at a time.
/// </summary>
// SAFETY: its pointers are Raylib's pixel read-backs, each read within the size Raylib allocated and freed once, and
// pinned managed arrays passed to calls that copy them.
public sealed unsafe class DesktopBackend : IEngineBackend, IDisposable
{
    static bool s_open;

    readonly GpuResources _resources = new();
    readonly GlyphPageTextures _glyphPages = new();
    readonly Dictionary<ShaderProgram, GpuProgram> _programs = new();
    readonly GpuProgram _outline;
    readonly HighlightPass _highlights;
    readonly SceneDrawer _scene;
    readonly ScreenDrawer _screen;
    readonly EffectPass _effects;
    readonly List<Camera> _cameras = new();
    readonly HashSet<string> _reported = new();
    readonly PictureBuffer _frame = new("frame buffer");
    int _frameRate = int.MinValue;
    long _framesDrawn;
    bool _disposed;

    /// <summary>Opens a window of <paramref name="width"/> × <paramref name="height"/> pixels titled <paramref name="title"/>.</summary>
    public DesktopBackend(int width, int height, string title)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"window size {width} x {height} must be positive");
        if (s_open)
            throw new InvalidOperationException("a desktop window is already open; dispose it before opening another");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("cannot open a window: no display (DISPLAY is not set); run under xvfb-run for a virtual one");
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException($"cannot open a {width} x {height} window with OpenGL 3.3; the log has the reason");
        s_open = true;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            GlDirect.Load();
            _programs[ShaderProgram.Unlit] = new GpuProgram(ShaderProgram.Unlit, ProgramSources.UnlitFragment);
            _programs[ShaderProgram.Lit] = new GpuProgram(ShaderProgram.Lit, ProgramSources.LitFragment);
            _programs[ShaderProgram.Toon] = new GpuProgram(ShaderProgram.Toon, ProgramSources.ToonFragment);
            // The outlined surface is the toon surface; its outline is a second pass of its own program.
            _programs[ShaderProgram.ToonOutlined] = new GpuProgram(ShaderProgram.ToonOutlined, ProgramSources.ToonFragment);
            // The screen blur works on groups of screen drawing; a mesh that names it is drawn unlit.
            _programs[ShaderProgram.ScreenBlur] = _programs[ShaderProgram.Unlit];
            _programs[ShaderProgram.RimAlpha] = new GpuProgram(ShaderProgram.RimAlpha, ProgramSources.RimAlphaFragment);
            // A picture program on a mesh draws unlit; on the screen the screen drawer has its own.
            _programs[ShaderProgram.Picture] = new GpuProgram(ShaderProgram.Picture, ProgramSources.UnlitFragment);
            _outline = new GpuProgram("toon outline", ProgramSources.OutlineVertex, ProgramSources.OutlineFragment);
            _highlights = new HighlightPass(_resources);
            CheckAttributeSlots(_programs[ShaderProgram.Lit]);
            foreach (var program in ShaderRegistry.Programs)
                if (!_programs.ContainsKey(program))
                    throw new InvalidOperationException($"the desktop backend has no {program} program");
            _effects = new EffectPass();
            _screen = new ScreenDrawer(_resources, _glyphPages);
        }
        catch
        {
            Dispose();
            throw;
        }
        _scene = new SceneDrawer(_resources, _programs, _outline, _highlights);
    }

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();

    /// <summary>The engine programs compiled for this window, one per <see cref="ShaderProgram"/>.</summary>
    public IReadOnlyCollection<ShaderProgram> Programs => _programs.Keys;

    /// <summary>
    /// False while recorded input plays: the window's own mouse and keys are then not read, so the recording is the
    /// only input (the screen size is still kept up to date).
    /// </summary>
    public bool ReadsLiveInput { get; set; } = true;

    /// <summary>Reads the mouse and keys into <c>world.Input</c> (unless <see cref="ReadsLiveInput"/> is off) and applies the target frame rate.</summary>
    public void PollInput(World world)
    {
        CheckOpen();
        if (ReadsLiveInput)
            DesktopInput.Poll(world.Input);
        else
            DesktopInput.PollScreen(world.Input);
        int rate = world.App.TargetFrameRate;
        if (rate != _frameRate)
        {
            Raylib.SetTargetFPS(Math.Max(rate, 0));
            _frameRate = rate;
        }
    }

    /// <summary>Draws the frame and shows it in the window.</summary>
    public void Render(World world)
    {
        CheckOpen();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0)
            DrawFrame(world, width, height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (_frame.Exists)
            ScreenDrawer.Replace(new Rect(0, 0, width, height), ScreenDrawList.FullUv, _frame.Target.Texture.Id);
        Raylib.EndDrawing();
        if (++_framesDrawn % 120 == 0)
            FreeUnusedResources();
    }

    /// <summary>Frees the GPU copies and glyph pages of destroyed or collected objects now, not at the next periodic sweep.</summary>
    public void FreeUnusedResources()
    {
        CheckOpen();
        _resources.Sweep();
        _glyphPages.Sweep();
    }

    /// <summary>Writes the last drawn frame as a PNG file (opaque), replacing the file whole.</summary>
    public void SaveScreenshot(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        CheckOpen();
        if (!_frame.Exists)
            throw new InvalidOperationException($"no frame has been drawn yet, so there is no picture to save to '{pngPath}'");
        var picture = Read(_frame.Target.Texture, "screenshot");
        var pixels = picture.Pixels.ToArray();
        for (int i = 3; i < pixels.Length; i += 4)
            pixels[i] = 255;
        picture.SetPixels(pixels);
        var temporary = pngPath + ".part";
        File.WriteAllBytes(temporary, picture.EncodePng());
        File.Move(temporary, pngPath, overwrite: true);
    }

    /// <summary>Reads the pixels a camera drew into <paramref name="texture"/> back into a new texture.</summary>
    public Texture2D ReadPixels(Engine.Rendering.RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        CheckOpen();
        return Read(_resources.Target(texture).Texture, texture.Name);
    }

    /// <summary>Frees every GPU copy and the programs, and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _resources.Dispose();
        _glyphPages.Dispose();
        foreach (var program in _programs.Values.Distinct())
            program.Dispose();
        _programs.Clear();
        // Null only when the constructor failed before the outline program or the pass was made.
        _outline?.Dispose();
        _highlights?.Dispose();
        _effects?.Dispose();
        _screen?.Dispose();
        _frame.Dispose();
        Raylib.CloseWindow();
        s_open = false;
    }

    void DrawFrame(World world, int width, int height)
    {
        var frame = _frame.Fit(width, height);
        Raylib.BeginTextureMode(frame);
        Rlgl.ClearColor(0, 0, 0, 255);
        GlDirect.Clear(color: true);
        world.Rendering.GetCamerasInDrawOrder(_cameras);
        foreach (var camera in _cameras)
        {
            try
            {
                if (EffectPass.Applies(camera, out var effects))
                    _effects.Draw(_scene, camera, frame, effects);
                else
                    _scene.Draw(camera, camera.TargetTexture is { } target ? _resources.Target(target).Id : frame.Id);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                if (_reported.Add($"{camera.Id} {e.Message}"))
                    world.Log.Error($"camera '{camera.Entity.Name}' was not drawn: {e.Message}");
            }
        }
        Rlgl.EnableFramebuffer(frame.Id);
        Rlgl.Viewport(0, 0, width, height);
        _screen.Draw(world.Rendering.Screen.Commands, frame);
        Raylib.EndTextureMode();
    }

    static Texture2D Read(Raylib_cs.Texture2D texture, string name)
    {
        int size = texture.Width * texture.Height * 4;
        var pixels = Rlgl.ReadTexturePixels(texture.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels == null)
            throw new InvalidOperationException($"cannot read back the pixels of '{name}'");
        var result = new Texture2D(texture.Width, texture.Height, name);
        try
        {
            // SAFETY: Raylib allocated width × height × 4 bytes for the RGBA pixels, freed right after the copy.
            result.SetPixels(new ReadOnlySpan<byte>(pixels, size));
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
        return result;
    }

    static void CheckAttributeSlots(GpuProgram program)
    {
        foreach (var (name, slot) in new[] { ("vertexPosition", GpuMesh.PositionSlot), ("vertexTexCoord", GpuMesh.TexCoordSlot), ("vertexNormal", GpuMesh.NormalSlot), ("vertexColor", GpuMesh.ColorSlot) })
        {
            int location = program.Attribute(name);
            if (location != (int)slot)
                throw new InvalidOperationException($"the {program.Name} program has attribute '{name}' at location {location}, expected {slot}");
        }
    }

    void CheckOpen() => ObjectDisposedException.ThrowIf(_disposed, this);
}
