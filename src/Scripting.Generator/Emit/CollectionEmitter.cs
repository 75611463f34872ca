/*
 * Generates the C# source of the functions through which Lua scripts use one array, list or map
 * type. Emit handles arrays and lists and hands maps to EmitMap; both return the text of a group
 * of methods whose names end in the same collection id. The callbacks start with the lines from
 * Self, which declare the locals that the later lines use, and they take the collection as
 * argument 1, the index or key as argument 2 and a new value as argument 3. ReadElement writes the
 * reader that the setters and the table conversion share.
 */
using Scripting.Generator.Model;

namespace Scripting.Generator.Emit;

/// <summary>
/// Emits, per array or list type, element access from index 0, the count, and the conversion from a Lua table; per
/// map type, access by key (a missing key reads nil, nil removes), the count and the list of keys.
/// </summary>
internal static class CollectionEmitter
{
    public static string Emit(EmitContext ctx, TypeShape s)
    {
        if (s.Kind == ShapeKind.Map)
            return EmitMap(ctx, s);
        var w = new CodeWriter();
        // Conversions.Read builds its call to the To method from this same id, so the names must
        // stay in step.
        string id = ctx.Collection(s.Clr);
        var e = s.Element!;
        bool isArray = s.Kind == ShapeKind.Array;
        string count = isArray ? "Length" : "Count";
        string name = s.LuaName;

        ReadElement(w, ctx, id, e, name);

        // Nil becomes null and a non-table goes through __Args.To; a table is copied, so later
        // changes to it do not reach the result.
        w.Open($"private static {s.Clr}? To{id}(__VM vm, nint L, int k)");
        w.Line("if (__Args.IsNil(L, k)) return null;");
        w.Line($"if (!__Args.IsTable(L, k, false)) return __Args.To<{s.Clr}>(vm, L, k);");
        // The checked cast throws on a length that does not fit an int instead of wrapping it.
        w.Line("int length = checked((int)__Lua.lua_objlen(L, k));");
        w.Line(isArray ? $"var result = new {e.Clr}[length];" : $"var result = new global::System.Collections.Generic.List<{e.Clr}>(length);");
        w.Open("for (int i = 0; i < length; i++)");
        // Lua sequences start at 1, so i = 0 reads entry 1 of the table into result[0].
        w.Line("__Lua.lua_rawgeti(L, k, i + 1);");
        w.Line($"bool ok = Read{id}(vm, L, __Lua.lua_gettop(L), out var item);");
        // The element is popped before ok is tested, which keeps the stack level both for the next
        // round and for the throw.
        w.Line("__Lua.lua_pop(L, 1);");
        w.Line($"if (!ok) throw new global::System.InvalidCastException({Names.Literal("element ")} + (i + 1) + {Names.Literal(" of the table is not " + Conversions.Expected(e))});");
        w.Line(isArray ? "result[i] = item;" : "result.Add(item);");
        w.Close();
        w.Line("return result;");
        w.Close();
        w.Line();

        Callback.Begin(w, "Get" + id);
        Self(w, s, name, index: true);
        // The cast to int loses nothing, because the lines from Self have already rejected
        // fractions and indexes outside the collection.
        Conversions.Push(w, ctx, e, "self[(int)at]");
        w.Line("return 1;");
        Callback.End(w, "Get" + id, name);

        Callback.Begin(w, "Set" + id);
        Self(w, s, name, index: true);
        if (s.ReadOnly)
            w.Line($"return __Err.Fail(L, {Names.Literal(name + " is read-only")});");
        else
        {
            // The value is converted before the assignment, so a wrong type leaves the collection
            // unchanged.
            w.Line($"if (!Read{id}(vm, L, 3, out var value)) return __Err.BadArgument(L, {Names.Literal(name)}, \"value\", 3, {Names.Literal(Conversions.Expected(e))});");
            w.Line("self[(int)at] = value;");
            w.Line("return 0;");
        }
        Callback.End(w, "Set" + id, name);

        Callback.Begin(w, "Count" + id);
        Self(w, s, name, index: false);
        w.Line($"__Lua.lua_pushnumber(L, self.{count});");
        w.Line("return 1;");
        Callback.End(w, "Count" + id, name);
        return w.ToString();
    }

    private static string EmitMap(EmitContext ctx, TypeShape s)
    {
        var w = new CodeWriter();
        string id = ctx.Collection(s.Clr);
        var key = s.Key!;
        var e = s.Element!;
        string name = s.LuaName;

        // The key from argument 2: false when no key of the map's type can be made of it.
        w.Open($"private static bool Key{id}(nint L, out {key.Clr} key)");
        // String keys must be Lua strings: the number 5 is refused, not turned into "5".
        if (key.Kind == ShapeKind.String)
        {
            w.Line("key = default!;");
            w.Line("if (__Lua.lua_type(L, 2) != __Lua.LUA_TSTRING) return false;");
            w.Line("key = __Lua.ToStringValue(L, 2)!;");
        }
        else
        {
            w.Line("key = default;");
            w.Line("if (__Lua.lua_type(L, 2) != __Lua.LUA_TNUMBER) return false;");
            w.Line("double at = __Lua.lua_tonumber(L, 2);");
            // Comparing with Floor refuses fractions and NaN, which equals nothing. For an int
            // key, 3.0 becomes 3, while 2.5 and 3000000000 return false.
            w.Line($"if (at != global::System.Math.Floor(at) || at < {key.Clr}.MinValue || at > {key.Clr}.MaxValue) return false;");
            w.Line($"key = ({key.Clr})at;");
        }
        w.Line("return true;");
        w.Close();
        w.Line();

        ReadElement(w, ctx, id, e, name);

        Callback.Begin(w, "Get" + id);
        Self(w, s, name, index: false);
        // A key of the wrong type reads as nil, just like a missing one; only the setter reports
        // it as an error.
        w.Line($"if (!Key{id}(L, out var key) || !self.TryGetValue(key, out var found)) {{ __Lua.lua_pushnil(L); return 1; }}");
        Conversions.Push(w, ctx, e, "found");
        w.Line("return 1;");
        Callback.End(w, "Get" + id, name);

        Callback.Begin(w, "Set" + id);
        Self(w, s, name, index: false);
        if (s.ReadOnly)
            w.Line($"return __Err.Fail(L, {Names.Literal(name + " is read-only")});");
        else
        {
            w.Line($"if (!Key{id}(L, out var key)) return __Err.BadArgument(L, {Names.Literal(name)}, \"key\", 2, {Names.Literal(Conversions.Expected(key))});");
            // The comparison covers nil and also an absent third argument. It must come before the
            // read, since a nullable element type would accept nil as a value and store it.
            w.Line("if (__Lua.lua_type(L, 3) <= __Lua.LUA_TNIL) { self.Remove(key); return 0; }");
            w.Line($"if (!Read{id}(vm, L, 3, out var value)) return __Err.BadArgument(L, {Names.Literal(name)}, \"value\", 3, {Names.Literal(Conversions.Expected(e))});");
            w.Line("self[key] = value;");
            w.Line("return 0;");
        }
        Callback.End(w, "Set" + id, name);

        Callback.Begin(w, "Count" + id);
        Self(w, s, name, index: false);
        w.Line("__Lua.lua_pushnumber(L, self.Count);");
        w.Line("return 1;");
        Callback.End(w, "Count" + id, name);

        Callback.Begin(w, "Keys" + id);
        Self(w, s, name, index: false);
        w.Line("__Lua.lua_createtable(L, self.Count, 0);");
        w.Line("int n = 0;");
        // Each key is pushed above the new table, which is why the table sits at -2; lua_rawseti
        // pops the key again and leaves the table on top as the single result. Entries are
        // numbered from 1.
        w.Open("foreach (var k in self.Keys)");
        Conversions.Push(w, ctx, key, "k");
        w.Line("__Lua.lua_rawseti(L, -2, ++n);");
        w.Close();
        w.Line("return 1;");
        Callback.End(w, "Keys" + id, name);
        return w.ToString();
    }

    // Reading one element or value from a stack index: false when it has the wrong type.
    private static void ReadElement(CodeWriter w, EmitContext ctx, string id, TypeShape e, string name)
    {
        w.Open($"private static bool Read{id}(__VM vm, nint L, int k, out {e.Clr} value)");
        // Elements of any type always pass; a constant check would be unreachable code, an error in warning-free builds.
        string check = Conversions.Check(e, "k");
        if (check != "true")
            w.Line($"if (!{check}) {{ value = default!; return false; }}");
        // The failure callback drops the message and returns false, leaving the wording to the
        // caller. It also runs for numbers out of range: 300 for a byte element passes the check
        // above but fails here. The out parameter has to be set before either return.
        Conversions.Read(w, ctx, e, "k", "read", true, m => "{ value = default!; return false; }", name);
        w.Line("value = read;");
        w.Line("return true;");
        w.Close();
        w.Line();
    }

    // The collection from argument 1 and, for element access, a whole in-range index from argument 2.
    private static void Self(CodeWriter w, TypeShape s, string name, bool index)
    {
        string count = s.Kind == ShapeKind.Array ? "Length" : "Count";
        // The names vm, self and at are relied on by the lines that callers write next, so
        // renaming one here breaks the generated code.
        w.Line("var vm = __VM.FromCallback(L);");
        w.Line($"var self = __Args.To<{s.Clr}>(vm, L, 1);");
        w.Line($"if (self is null) return __Err.NotSelf(L, {Names.Literal(name)}, {Names.Literal(name)});");
        if (!index)
            return;
        w.Line("double at = __Lua.lua_tonumber(L, 2);");
        // With three elements, 0 to 2 pass, while -1, 3 and 1.5 are reported. NaN slips through
        // both range comparisons and is caught by the Floor test.
        w.Line($"if (at < 0 || at >= self.{count} || at != global::System.Math.Floor(at)) return __Err.IndexOutOfRange(L, {Names.Literal(name)}, (long)at, self.{count});");
    }
}
