using System.Runtime.CompilerServices;
using static Scripting.Native.LuaNative;

namespace Scripting.Binding;

/// <summary>
/// Debug builds' check that the Lua stack is left as it should be: a generated callback leaves its arguments and
/// its results, and an entry point of the VM leaves what it found plus what it pushes. A wrong stack fails loudly,
/// naming the member: a callback reports a script error, an entry point throws.
/// </summary>
public static class StackGuard
{
    /// <summary>
    /// The result count of a callback that found <paramref name="entryTop"/> values and leaves them with its
    /// <paramref name="results"/> on top; any other stack reports an error of <paramref name="member"/> instead.
    /// A negative count is an error its trampoline raises with the message on top: whatever lies below goes with the unwind.
    /// </summary>
    public static int Checked(nint L, int entryTop, int results, string member)
    {
        if (results < 0)
            return results;
        int top = lua_gettop(L);
        if (top == entryTop + results)
            return results;
        return ScriptErrors.Fail(L, $"{member}: stack guard: the callback left {top} values on the Lua stack, where its {entryTop} arguments and {results} results belong");
    }

    /// <summary>Starts the check of an entry point that pushes <paramref name="results"/> values; Dispose checks them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Scope Enter(ScriptVM vm, nint L, int results, string member)
    {
#if DEBUG
        return new Scope(vm, L, lua_gettop(L) + results, member);
#else
        return default;
#endif
    }

    /// <summary>The check of one entry point: the stack it must leave, checked when disposed (in debug builds).</summary>
    internal readonly ref struct Scope
    {
        private readonly ScriptVM? _vm;
        private readonly nint _L;
        private readonly int _expected;
        private readonly string? _member;

        internal Scope(ScriptVM vm, nint L, int expected, string member)
        {
            _vm = vm;
            _L = L;
            _expected = expected;
            _member = member;
        }

        /// <summary>Throws when the stack is not what the entry point must leave.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Dispose()
        {
#if DEBUG
            if (_vm is null || _vm.IsClosed)
                return;
            int top = lua_gettop(_L);
            if (top != _expected)
                throw new InvalidOperationException($"stack guard: {_member} left the Lua stack at {top}, where it must be {_expected}");
#endif
        }
    }
}
