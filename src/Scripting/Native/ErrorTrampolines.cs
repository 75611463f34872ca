using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// Native entries that let scripts call a managed C function bare, with no Lua wrapper, and still get its errors
/// raised. Managed code must never raise a Lua error itself: LuaJIT unwinds with the system unwinder, which cannot
/// cross .NET frames. So a managed function that fails pushes its message and returns -1, and its trampoline, a few
/// x64 instructions in front of it, pops its own frame and jumps to lua_error: the unwinder then meets only
/// LuaJIT's frames. Without trampolines the function returns the error token and a Lua wrapper raises (a vararg
/// frame on every call, which is what this saves).
/// </summary>
/// <remarks>
/// One set per VM, freed with it: the trampolines are reachable only through the VM's closures, so unmapping them
/// after lua_close is safe, and no other thread ever runs code from a page this VM still writes. Trampolines are
/// written into read-write pages and become executable (read-execute, never writable again) at <see cref="Seal"/>,
/// which the VM calls before any Lua code can reach them: the preload's bindings share pages this way.
/// </remarks>
// SAFETY: every page is mapped here and written only while it is read-write and not yet handed to Lua; slots are
// written inside their page's bounds; pages are unmapped only in Dispose, after the state that held the closures is closed.
internal sealed unsafe class ErrorTrampolines : IDisposable
{
    // The code of one trampoline (99 bytes). Immediates: the VM's safe-point flag at FlagAt, the managed entry at
    // ManagedAt, the safe point's entry at SafePointAt and lua_error at RaiseAt.
    //   endbr64                                     a landing pad where indirect branches are tracked; a no-op elsewhere
    //   push rbp; mov rbp,rsp; push rbx; sub rsp,8  frame-pointer chain kept; rsp is 16-byte aligned at the calls
    //   mov rbx,rdi                                 L kept in a callee-saved register
    //   mov rax,<flag>; cmp dword [rax],0; jne armed
    // call:
    //   mov rdi,rbx; mov rax,<managed>; call rax; test eax,eax; js err
    //   add rsp,8; pop rbx; pop rbp; ret            results: as the managed function returned them
    // armed: (a hook is set: a call is a safe point, as the Lua wrapper's call was)
    //   mov rdi,rbx; mov rax,<safe point>; call rax; test eax,eax; js err; jmp call
    // err:
    //   mov rdi,rbx; add rsp,8; pop rbx; pop rbp    our frame gone: the return address is LuaJIT's again
    //   mov rax,<lua_error>; jmp rax                lua_error(L) raises the message on top of the stack
    private static ReadOnlySpan<byte> Code =>
    [
        0xF3, 0x0F, 0x1E, 0xFA,
        0x55, 0x48, 0x89, 0xE5, 0x53, 0x48, 0x83, 0xEC, 0x08,
        0x48, 0x89, 0xFB,
        0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0, 0x83, 0x38, 0x00, 0x75, 0x1A,
        0x48, 0x89, 0xDF, 0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xD0, 0x85, 0xC0, 0x78, 0x1C,
        0x48, 0x83, 0xC4, 0x08, 0x5B, 0x5D, 0xC3,
        0x48, 0x89, 0xDF, 0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xD0, 0x85, 0xC0, 0x78, 0x02, 0xEB, 0xD1,
        0x48, 0x89, 0xDF, 0x48, 0x83, 0xC4, 0x08, 0x5B, 0x5D,
        0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xE0,
    ];

    private const int FlagAt = 18;
    private const int ManagedAt = 36;
    private const int SafePointAt = 62;
    private const int RaiseAt = 89;

    // Bytes per trampoline, padded with int3.
    private const int SlotSize = 128;

    private const int PagesPerBlock = 1;

    private const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
    private const int MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20;

    private readonly nint _raise;
    private readonly int* _safePointWanted;
    private readonly nint _safePoint;
    private readonly nuint _blockSize;
    private readonly List<nint> _blocks = [];
    private readonly Dictionary<nint, nint> _byFunction = new();
    private int _sealedBlocks;
    private nint _next;
    private nint _end;

    private ErrorTrampolines(nint raise, int* safePointWanted, nint safePoint)
    {
        _raise = raise;
        _safePointWanted = safePointWanted;
        _safePoint = safePoint;
        _blockSize = (nuint)(Environment.SystemPageSize * PagesPerBlock);
    }

    /// <summary>True where the trampoline's machine code is right: x64 with the System V calling convention (Linux).</summary>
    internal static bool Supported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>
    /// A new, empty set, or null where trampolines are not supported, lua_error cannot be found or the system
    /// refuses to map memory and make it executable (tried once per process, on a page of its own). While the int
    /// at <paramref name="safePointWanted"/> is not 0 (the VM's hook is armed), each call first calls
    /// <paramref name="safePoint"/> (an <c>int (nint L)</c> that returns -1 with a message to raise, else 0).
    /// </summary>
    internal static ErrorTrampolines? TryCreate(int* safePointWanted, nint safePoint)
    {
        if (!Supported || !NativeLibrary.TryGetExport(LuaLibrary.Load(), "lua_error", out nint raise))
            return null;
        return s_mayExecute.Value ? new ErrorTrampolines(raise, safePointWanted, safePoint) : null;
    }

    private static readonly Lazy<bool> s_mayExecute = new(() =>
    {
        nuint size = (nuint)Environment.SystemPageSize;
        nint page = mmap(0, size, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (page == -1 || page == 0)
            return false;
        bool ok = mprotect(page, size, PROT_READ | PROT_EXEC) == 0;
        munmap(page, size);
        return ok;
    });

    /// <summary>True while some trampolines are written but not yet executable.</summary>
    internal bool HasUnsealed => _sealedBlocks < _blocks.Count;

    /// <summary>
    /// The trampoline of <paramref name="function"/> (an <c>[UnmanagedCallersOnly]</c> <c>int (nint L)</c>), written
    /// now when it has none; executable only after <see cref="Seal"/>. 0 when the system refuses the memory.
    /// </summary>
    internal nint For(nint function)
    {
        if (_byFunction.TryGetValue(function, out nint known))
            return known;
        if (_next == 0 || _next + SlotSize > _end)
        {
            nint block = mmap(0, _blockSize, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
            if (block == -1 || block == 0)
                return 0;
            _blocks.Add(block);
            new Span<byte>((void*)block, (int)_blockSize).Fill(0xCC);
            _next = block;
            _end = block + (nint)_blockSize;
        }
        nint slot = _next;
        _next += SlotSize;
        var code = new Span<byte>((void*)slot, SlotSize);
        Code.CopyTo(code);
        BinaryPrimitives.WriteInt64LittleEndian(code[FlagAt..], (nint)_safePointWanted);
        BinaryPrimitives.WriteInt64LittleEndian(code[ManagedAt..], function);
        BinaryPrimitives.WriteInt64LittleEndian(code[SafePointAt..], _safePoint);
        BinaryPrimitives.WriteInt64LittleEndian(code[RaiseAt..], _raise);
        _byFunction[function] = slot;
        return slot;
    }

    /// <summary>
    /// Makes every trampoline written so far executable (read-execute). The pages are never written again; the next
    /// trampoline opens a new page. False when the system refuses, and then none of the unsealed ones may be called.
    /// </summary>
    internal bool Seal()
    {
        // A page being sealed takes no more code, even when sealing it fails.
        _next = 0;
        _end = 0;
        for (; _sealedBlocks < _blocks.Count; _sealedBlocks++)
        {
            // Stops at a refused page, which stays unsealed: the next Seal tries it again.
            if (mprotect(_blocks[_sealedBlocks], _blockSize, PROT_READ | PROT_EXEC) != 0)
                return false;
        }
        return true;
    }

    /// <summary>Unmaps every page; only once the state whose closures called them is closed.</summary>
    public void Dispose()
    {
        foreach (nint block in _blocks)
            munmap(block, _blockSize);
        _blocks.Clear();
        _byFunction.Clear();
        _sealedBlocks = 0;
        _next = 0;
        _end = 0;
    }

    [DllImport("libc.so.6")] private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc.so.6")] private static extern int mprotect(nint addr, nuint length, int prot);
    [DllImport("libc.so.6")] private static extern int munmap(nint addr, nuint length);
}
