using Raylib_cs;

namespace Engine.Desktop;

/// <summary>A program that draws through Raylib's 2D batch (its vertex stage names the batch's attributes and "mvp").</summary>
internal sealed class BatchProgram : IDisposable
{
    /// <summary>Compiles the batch vertex stage with <paramref name="fragment"/>; <paramref name="name"/> names it in errors.</summary>
    public BatchProgram(string name, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(ProgramSources.BatchVertex, fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} program did not compile or link; the log above has the driver's message");
    }

    /// <summary>The compiled program with the batch's locations.</summary>
    public Shader Shader { get; }

    /// <summary>The location of a uniform, -1 when the program does not use it.</summary>
    public int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>
    /// Makes the batch draw with this program from here on (what was batched before is drawn first) and binds it,
    /// so uniforms set next reach it.
    /// </summary>
    public void Begin()
    {
        Raylib.BeginShaderMode(Shader);
        Rlgl.EnableShader(Shader.Id);
    }

    /// <summary>Draws what was batched with this program and goes back to the batch's default program.</summary>
    public static void End() => Raylib.EndShaderMode();

    public void Dispose() => Raylib.UnloadShader(Shader);
}
