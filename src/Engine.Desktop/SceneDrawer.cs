/*
 * Renders one camera's view of the 3D world into a given framebuffer with direct Rlgl calls. Draw
 * asks the draw list for the camera's items, clears the target area, runs the opaque and then the
 * transparent items through DrawOne, and finally hands the same list to the highlight pass. Values
 * common to the camera are gathered once in a FrameUniforms and sent to a program the first time
 * an item needs it. Pipeline state such as blending, depth writes and culling is global, so the
 * order of calls matters, and Draw sets it back before the highlights.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Color;

namespace Engine.Desktop;

/// <summary>Draws what one camera sees into its target: clear, opaque submeshes, then transparent ones.</summary>
internal sealed class SceneDrawer
{
    // Engine projections put depth from 0 to 1; OpenGL clips from −1 to 1.
    static readonly Matrix4x4 s_depthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    /// <summary>
    /// The GPU objects passed to the constructor are borrowed: this class has no Dispose and leaves
    /// their release to the caller.
    /// </summary>
    readonly GpuResources _resources;
    readonly Dictionary<ShaderProgram, GpuProgram> _programs;
    readonly GpuProgram _outline;
    readonly HighlightPass _highlights;
    readonly CameraDrawList _list = new();
    /// <summary>
    /// Programs that already hold the current camera's shared uniforms. GL keeps uniform values per
    /// program, so one upload per Draw is enough.
    /// </summary>
    readonly HashSet<GpuProgram> _prepared = new();

    public SceneDrawer(GpuResources resources, Dictionary<ShaderProgram, GpuProgram> programs, GpuProgram outline, HighlightPass highlights)
    {
        _resources = resources;
        _programs = programs;
        _outline = outline;
        _highlights = highlights;
    }

    /// <summary>Draws <paramref name="camera"/> into the framebuffer <paramref name="framebuffer"/>.</summary>
    public void Draw(Camera camera, uint framebuffer)
    {
        var rect = camera.PixelRect;
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        // Vectors are rows here, so the right-hand matrix applies last and turns clip depth z into
        // 2z − w. With w = 1, depth 0 becomes −1, 0.5 becomes 0 and 1 stays 1.
        var viewProjection = camera.ViewProjectionMatrix * s_depthToGl;
        _list.Build(camera);

        // Vertices still waiting in Raylib's batch belong to the previous target, so they are
        // drawn before the framebuffer changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        int x = (int)rect.X, y = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        Rlgl.Viewport(x, y, w, h);
        Clear(camera, camera.World.Rendering, x, y, w, h);

        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthMask();
        var frame = new FrameUniforms(camera, viewProjection);
        // Without this, programs used by the previous camera would keep its matrices, light and
        // fog.
        _prepared.Clear();
        foreach (var item in _list.Opaque)
            DrawOne(item, frame, opaque: true);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Transparent items are still tested against the opaque depth but write none, so they
        // can't hide one another; the list's order decides how they blend.
        Rlgl.DisableDepthMask();
        foreach (var item in _list.Transparent)
            DrawOne(item, frame, opaque: false);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
        if (camera.World.Rendering.Highlights.Count > 0)
            _highlights.Draw(camera, framebuffer, _list, viewProjection);
    }

    // Raylib's face names follow OpenGL's counter-clockwise fronts; the engine's fronts wind clockwise.
    const int CullFront = 0, CullBack = 1;

    static void Clear(Camera camera, RenderWorld rendering, int x, int y, int w, int h)
    {
        if (camera.ClearMode == CameraClear.Nothing)
            return;
        // A GL clear ignores the viewport, so the scissor keeps it from wiping the rest of a
        // target that holds other pictures.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // GL clears depth only while depth writes are on.
        Rlgl.EnableDepthMask();
        bool color = camera.ClearMode is CameraClear.Color or CameraClear.Sky;
        if (color)
        {
            var c = camera.ClearMode == CameraClear.Sky ? rendering.SkyColor : camera.BackgroundColor;
            Rlgl.ClearColor(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        }
        GlDirect.Clear(color);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Sets program, texture and culling anew for each item, because an outline drawn before it
    /// leaves its own program and culling behind. Blending and depth writes come from the pass that
    /// calls it. The item's shader program must be a key of _programs, or the lookup throws.
    /// </summary>
    void DrawOne(in DrawItem item, in FrameUniforms frame, bool opaque)
    {
        var material = item.Material;
        var shader = material.Shader;
        var program = _programs[shader.Program];
        var mesh = _resources.Mesh(item.Mesh);
        uint texture = _resources.TextureId(material.GetTexture(shader.TextureProperty));

        // Uniforms go to the bound program, so this precedes every Set below.
        Rlgl.EnableShader(program.Id);
        if (_prepared.Add(program))
            frame.Apply(program);
        GpuProgram.Set(program.Model, item.Model);
        GpuProgram.Set(program.NormalMatrix, NormalMatrix(item.Model));
        var color = material.HasProperty(shader.ColorProperty) ? material.GetColor(shader.ColorProperty) : Color.White;
        GpuProgram.Set(program.Color, color.ToVector());
        GpuProgram.Set(program.Opaque, opaque ? 1 : 0);
        // Must follow Apply, which writes the scene's ambient to the same uniform. The sample is
        // taken at the model's origin, so one value lights the whole submesh.
        if (frame.Probes.TrySample(item.Model.Translation, out var ambient))
            GpuProgram.Set(program.Ambient, FrameUniforms.Rgb(ambient));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        GpuProgram.Set(program.MainTexture, 0);

        // Lines are flat ribbons seen from either side.
        if (item.Renderer is LineRenderer)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            // GL takes the engine's clockwise fronts for backs, so culling its "front" faces
            // removes the engine's back faces.
            Rlgl.SetCullFace(CullFront);
        }
        mesh.Draw(item.Submesh);
        Rlgl.DisableTexture();
        if (shader.Program == ShaderProgram.ToonOutlined && item.Renderer is not LineRenderer)
            DrawOutline(item, frame, mesh);
    }

    /// <summary>
    /// Draws the same submesh again with the outline program, which shares _prepared and so also
    /// gets the camera's uniforms only once per Draw.
    /// </summary>
    void DrawOutline(in DrawItem item, in FrameUniforms frame, GpuMesh mesh)
    {
        var material = item.Material;
        Rlgl.EnableShader(_outline.Id);
        if (_prepared.Add(_outline))
            frame.Apply(_outline);
        GpuProgram.Set(_outline.Model, item.Model);
        GpuProgram.Set(_outline.NormalMatrix, NormalMatrix(item.Model));
        GpuProgram.Set(_outline.Color, material.GetColor(ShaderRegistry.OutlineColorName).ToVector());
        GpuProgram.Set(_outline.OutlineWidth, material.GetFloat(ShaderRegistry.OutlineWidthName));
        // Only the far side of the pushed-out shell shows, so the outline never covers the surface itself.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        mesh.Draw(item.Submesh);
    }

    /// <summary>
    /// Inverse transpose, which keeps normals perpendicular under uneven scale. Scaling x by 2
    /// turns the normal (1, 1, 0) into (0.5, 1, 0), still at right angles to the stretched tangent
    /// (2, −1, 0). Results aren't unit length. A model flattened to zero on an axis has no inverse
    /// and gets the identity.
    /// </summary>
    static Matrix4x4 NormalMatrix(Matrix4x4 model)
    {
        model.Translation = Vector3.Zero;
        return Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
    }

    /// <summary>
    /// Clamps before scaling, so 1.7 gives 255 instead of overflowing the byte; 0.5 gives 127.5,
    /// which rounds to 128.
    /// </summary>
    internal static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>The uniforms shared by every draw of one camera.</summary>
    readonly struct FrameUniforms
    {
        readonly Matrix4x4 _viewProjection;
        readonly Vector3 _cameraPosition;
        readonly Vector3 _lightDirection;
        readonly Vector3 _lightColor;
        readonly Vector3 _ambient;
        readonly int _fogMode;
        readonly Vector3 _fogColor;
        readonly Vector3 _fogParams;

        /// <summary>Where there are probes, each draw takes its ambient light from them at its origin.</summary>
        public AmbientProbeSet Probes { get; }

        public FrameUniforms(Camera camera, Matrix4x4 viewProjection)
        {
            var rendering = camera.World.Rendering;
            _viewProjection = viewProjection;
            _cameraPosition = camera.Transform.Position;
            var light = rendering.MainLight;
            // Without a main light the direction is still a unit vector, while the colour below is
            // zero.
            _lightDirection = light?.Direction ?? Vector3.UnitZ;
            _lightColor = light is null ? Vector3.Zero : Rgb(light.Color) * light.Intensity;
            _ambient = Rgb(rendering.AmbientColor);
            var fog = rendering.Fog;
            // Disabled fog gives 0 whatever its mode; a mode that is neither linear nor
            // exponential gives 3. The shaders must read the same numbers.
            _fogMode = !fog.Enabled ? 0 : fog.Mode switch
            {
                FogMode.Linear => 1,
                FogMode.Exponential => 2,
                _ => 3,
            };
            _fogColor = Rgb(fog.Color);
            _fogParams = new Vector3(fog.Start, fog.End, fog.Density);
            Probes = rendering.AmbientProbes;
        }

        /// <summary>
        /// The program must already be bound by the caller.
        /// </summary>
        public void Apply(GpuProgram program)
        {
            GpuProgram.Set(program.ViewProjection, _viewProjection);
            GpuProgram.Set(program.CameraPosition, _cameraPosition);
            GpuProgram.Set(program.LightDirection, _lightDirection);
            GpuProgram.Set(program.LightColor, _lightColor);
            GpuProgram.Set(program.Ambient, _ambient);
            GpuProgram.Set(program.FogMode, _fogMode);
            GpuProgram.Set(program.FogColor, _fogColor);
            GpuProgram.Set(program.FogParams, _fogParams);
        }

        public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    }
}
