using System.Runtime.InteropServices;

namespace Engine.Rendering.Text;

/// <summary>
/// The few calls of the FreeType 2 library that fonts need, resolved at first use (the system's
/// "libfreetype.so.6" on Linux). FreeType's library object is not thread-safe, so every call runs under
/// <see cref="Lock"/>. Struct offsets are those of the LP64 ABI, which FreeType keeps stable.
/// </summary>
// SAFETY: entry points come from the loaded FreeType library and are called under Lock; struct reads use the LP64
// offsets FreeType keeps stable, on records FreeType owns while the face is open.
internal static unsafe class FreeType
{
    /// <summary>Held around every call, since content loads open faces on worker threads.</summary>
    public static readonly object Lock = new();

    public const int LoadRender = 1 << 2;
    public const int LoadNoBitmap = 1 << 3;
    public const int LoadTargetNormal = 0;
    public const long FaceFlagKerning = 1 << 6;

    // FT_FaceRec
    public const int FaceNumFaces = 0;
    public const int FaceFlags = 16;
    public const int FaceNumGlyphs = 32;
    public const int FaceFamilyName = 40;
    public const int FaceGlyph = 152;
    public const int FaceSize = 160;

    // FT_SizeRec (metrics in 26.6 pixels)
    public const int SizeAscender = 48;
    public const int SizeDescender = 56;
    public const int SizeHeight = 64;

    // FT_GlyphSlotRec
    public const int SlotAdvanceX = 128;
    public const int SlotBitmapRows = 152;
    public const int SlotBitmapWidth = 156;
    public const int SlotBitmapPitch = 160;
    public const int SlotBitmapBuffer = 168;
    public const int SlotBitmapPixelMode = 178;
    public const int SlotBitmapLeft = 192;
    public const int SlotBitmapTop = 196;

    /// <summary>FT_PIXEL_MODE_GRAY: one coverage byte per pixel.</summary>
    public const byte PixelModeGray = 2;

    static readonly Lazy<Api> s_api = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The library handle and its entry points; throws <see cref="DllNotFoundException"/> when FreeType is missing.</summary>
    public static Api Functions => s_api.Value;

    /// <summary>True when the library can be loaded.</summary>
    public static bool IsAvailable
    {
        get
        {
            try
            {
                _ = s_api.Value;
                return true;
            }
            catch (DllNotFoundException)
            {
                return false;
            }
        }
    }

    public static long ReadLong(nint p, int offset) => *(long*)(p + offset);

    public static int ReadInt(nint p, int offset) => *(int*)(p + offset);

    public static nint ReadPointer(nint p, int offset) => *(nint*)(p + offset);

    static Api Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["freetype.dll", "freetype6.dll"]
            : OperatingSystem.IsMacOS() ? ["libfreetype.6.dylib", "libfreetype.dylib"]
            : ["libfreetype.so.6", "libfreetype.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var handle))
                continue;
            var api = new Api(handle);
            nint library;
            int error = api.InitFreeType(&library);
            if (error != 0)
                throw new DllNotFoundException($"FreeType ({name}) failed to start, error {error}");
            api.Library = library;
            return api;
        }
        throw new DllNotFoundException($"the FreeType library is not installed (looked for {string.Join(", ", names)}; on Debian: apt-get install libfreetype6)");
    }

    /// <summary>Entry points of the loaded library.</summary>
    internal sealed class Api
    {
        public readonly delegate* unmanaged<nint*, int> InitFreeType;
        public readonly delegate* unmanaged<nint, byte*, long, long, nint*, int> NewMemoryFace;
        public readonly delegate* unmanaged<nint, int> DoneFace;
        public readonly delegate* unmanaged<nint, uint, uint, int> SetPixelSizes;
        public readonly delegate* unmanaged<nint, ulong, uint> GetCharIndex;
        public readonly delegate* unmanaged<nint, uint, int, int> LoadGlyph;
        public readonly delegate* unmanaged<nint, uint, uint, uint, long*, int> GetKerning;

        public Api(nint handle)
        {
            InitFreeType = (delegate* unmanaged<nint*, int>)NativeLibrary.GetExport(handle, "FT_Init_FreeType");
            NewMemoryFace = (delegate* unmanaged<nint, byte*, long, long, nint*, int>)NativeLibrary.GetExport(handle, "FT_New_Memory_Face");
            DoneFace = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(handle, "FT_Done_Face");
            SetPixelSizes = (delegate* unmanaged<nint, uint, uint, int>)NativeLibrary.GetExport(handle, "FT_Set_Pixel_Sizes");
            GetCharIndex = (delegate* unmanaged<nint, ulong, uint>)NativeLibrary.GetExport(handle, "FT_Get_Char_Index");
            LoadGlyph = (delegate* unmanaged<nint, uint, int, int>)NativeLibrary.GetExport(handle, "FT_Load_Glyph");
            GetKerning = (delegate* unmanaged<nint, uint, uint, uint, long*, int>)NativeLibrary.GetExport(handle, "FT_Get_Kerning");
        }

        /// <summary>The FT_Library made at start; lives as long as the process.</summary>
        public nint Library;
    }
}
