using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Shader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>One compiled program of the scene drawer and the locations of its uniforms.</summary>
// SAFETY: its pointers are the addresses of locals passed to uniform calls that copy the value before returning.
internal sealed unsafe class GpuProgram : IDisposable
{
    readonly Shader _shader;

    /// <summary>Compiles the engine program <paramref name="program"/> from its fragment source and the common vertex source.</summary>
    public GpuProgram(ShaderProgram program, string fragment) : this(program.ToString(), ProgramSources.Vertex, fragment)
    {
    }

    /// <summary>Compiles a program named <paramref name="name"/> in messages.</summary>
    public GpuProgram(string name, string vertex, string fragment)
    {
        Name = name;
        _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} program did not compile or link; the log above has the driver's message");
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
        OutlineWidth = Location("u_outlineWidth");
    }

    public string Name { get; }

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
    public int OutlineWidth { get; }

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

    public static void Set(int location, Vector2 value)
    {
        // SAFETY: as above, the call copies the two floats.
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void Set(int location, float value)
    {
        // SAFETY: as above, the call copies the float.
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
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
