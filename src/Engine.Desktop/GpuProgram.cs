using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Shader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>One compiled engine program and the locations of its uniforms.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    readonly Shader _shader;

    public GpuProgram(ShaderProgram program, string fragment)
    {
        Program = program;
        _shader = Raylib.LoadShaderFromMemory(ProgramSources.Vertex, fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {program} program did not compile or link; the log above has the driver's message");
        Model = Location("u_model");
        NormalMatrix = Location("u_normalMatrix");
        ViewProjection = Location("u_viewProjection");
        Color = Location("u_color");
        MainTexture = Location("u_mainTex");
        Opaque = Location("u_opaque");
        CameraPosition = Location("u_cameraPosition");
        LightDirection = Location("u_lightDirection");
        LightColor = Location("u_lightColor");
        Ambient = Location("u_ambient");
        FogMode = Location("u_fogMode");
        FogColor = Location("u_fogColor");
        FogParams = Location("u_fogParams");
    }

    public ShaderProgram Program { get; }

    public uint Id => _shader.Id;

    public int Model { get; }
    public int NormalMatrix { get; }
    public int ViewProjection { get; }
    public int Color { get; }
    public int MainTexture { get; }
    public int Opaque { get; }
    public int CameraPosition { get; }
    public int LightDirection { get; }
    public int LightColor { get; }
    public int Ambient { get; }
    public int FogMode { get; }
    public int FogColor { get; }
    public int FogParams { get; }

    /// <summary>The location of a vertex attribute, -1 when the program does not use it.</summary>
    public int Attribute(string name) => Raylib.GetShaderLocationAttrib(_shader, name);

    public static void Set(int location, Matrix4x4 value)
    {
        if (location >= 0)
            Rlgl.SetUniformMatrix(location, value);
    }

    public static void Set(int location, Vector4 value)
    {
        // SAFETY: the value lives on this stack frame for the duration of the call, which copies it.
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void Set(int location, Vector3 value)
    {
        // SAFETY: as above, the call copies the three floats.
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void Set(int location, int value)
    {
        // SAFETY: as above, the call copies the integer.
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);

    int Location(string name) => Raylib.GetShaderLocation(_shader, name);
}
