using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The few OpenGL calls the drawing layer of Raylib does not offer in the form we need: clearing depth
/// alone and drawing with 32-bit indices. They go through the function pointers Raylib loaded itself, so
/// they act on the same context.
/// </summary>
// SAFETY: GL function pointers are read from the loaded library's exports once Raylib made the context, checked non-
// null, and called only on the window's thread.
internal static unsafe class GlDirect
{
    const uint Triangles = 0x0004;
    const uint UnsignedInt = 0x1405;
    const uint DepthBufferBit = 0x00000100;
    const uint ColorBufferBit = 0x00004000;

    static delegate* unmanaged<uint, int, uint, void*, void> s_drawElements;
    static delegate* unmanaged<uint, void> s_clear;

    /// <summary>Reads the function pointers; call once the window (and so the GL context) exists.</summary>
    public static void Load()
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories);
        // SAFETY: each export is a pointer-sized variable that holds a GL function pointer, filled when Raylib created the context.
        s_drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Read(library, "glad_glDrawElements");
        s_clear = (delegate* unmanaged<uint, void>)Read(library, "glad_glClear");
    }

    /// <summary>Draws <paramref name="count"/> indices of the bound element buffer as triangles.</summary>
    public static void DrawTriangles(int count)
    {
        // SAFETY: the pointer was checked non-null at load; a null offset reads the bound element buffer from its start.
        s_drawElements(Triangles, count, UnsignedInt, null);
    }

    /// <summary>Clears the depth buffer, and the colour buffer too when asked.</summary>
    public static void Clear(bool color)
    {
        // SAFETY: the pointer was checked non-null at load.
        s_clear(DepthBufferBit | (color ? ColorBufferBit : 0));
    }

    static void* Read(IntPtr library, string name)
    {
        if (!NativeLibrary.TryGetExport(library, name, out var variable))
            throw new InvalidOperationException($"the Raylib library does not export '{name}'");
        // SAFETY: the export is the address of a pointer variable inside the loaded library, which stays loaded.
        var function = *(void**)variable;
        if (function == null)
            throw new InvalidOperationException($"OpenGL function '{name}' was not loaded; is a window open?");
        return function;
    }
}
