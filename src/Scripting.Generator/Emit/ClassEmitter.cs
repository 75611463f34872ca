/*
 * Builds the C# source text that binds one class to Lua: callback functions for its constructors,
 * methods, properties and events, then a Register method that ties them to their script names.
 * Emit drives the work, writing function bodies to one CodeWriter as it meets each member and
 * holding the matching registration lines in a list until the end. Constructors and methods go
 * through OverloadEmitter and direct calls through DirectCallEmitter. Property and event functions
 * are written here, between Callback.Begin and Callback.End, with Self reading the instance.
 */
using System.Collections.Generic;
using System.Linq;
using Scripting.Generator.Model;

namespace Scripting.Generator.Emit;

/// <summary>Emits one class binding: its C functions and its registration.</summary>
internal static class ClassEmitter
{
    public static string Emit(EmitContext ctx, ClassModel cls, int classIndex)
    {
        var w = new CodeWriter();
        // The class index keeps generated names of different classes apart: index 3 gives C3_New,
        // C3_get_..., and RegisterC3.
        string prefix = "C" + classIndex;
        // Lines wait here because functions are written straight to w as members, and a
        // registration line cannot stand between them; it belongs inside the Register method
        // opened last.
        var registration = new List<string>();

        if (cls.Constructors.Count > 0)
        {
            string f = prefix + "_New";
            OverloadEmitter.EmitRestChecks(w, f, cls.Constructors.ToList());
            OverloadEmitter.Emit(w, ctx, f, cls, "New", cls.Constructors.ToList());
            registration.Add($"c.Constructor(&{f});");
        }
        foreach (var group in cls.Methods)
        {
            string f = prefix + "_" + Names.Identifier(group.ScriptName);
            OverloadEmitter.EmitRestChecks(w, f, group.Candidates.ToList());
            // A non-null result means the method returns a value layout, so it is registered with
            // ValueMethod and that layout in place of a result count.
            string? valueResult = OverloadEmitter.ValueResult(ctx, group.Candidates);
            OverloadEmitter.Emit(w, ctx, f, cls, group.ScriptName, group.Candidates.ToList(), valueResult is not null);
            // Asked only for value results. When it gives a text, a second function with the
            // suffix _Parts is written, from the first candidate alone.
            string? partsChecks = valueResult is null ? null : OverloadEmitter.PartsChecks(group.Candidates.ToList());
            if (partsChecks is not null)
                OverloadEmitter.EmitParts(w, ctx, f + "_Parts", cls, group.ScriptName, group.Candidates[0]);
            // Three forms: no layout gives Method with a result count; a layout without parts
            // checks gives ValueMethod with three arguments; with them, ValueMethod also takes the
            // _Parts function, the checks and whether the method has an instance.
            registration.Add(valueResult is null
                ? $"c.Method({Names.Literal(group.ScriptName)}, &{f}, {OverloadEmitter.ResultCount(group.Candidates)});"
                : partsChecks is null
                    ? $"c.ValueMethod({Names.Literal(group.ScriptName)}, &{f}, {valueResult});"
                    : $"c.ValueMethod({Names.Literal(group.ScriptName)}, &{f}, {valueResult}, &{f}_Parts, {Names.Literal(partsChecks)}, {(group.Candidates[0].IsStatic ? "false" : "true")});");
            // The model leaves direct calls only on names without overloads.
            if (group.Candidates.Count == 1 && group.Candidates[0].Direct)
                registration.Add(DirectCallEmitter.Method(w, cls, group.ScriptName, group.Candidates[0], f + "_Direct"));
        }
        foreach (var p in cls.Properties)
        {
            string id = Names.Identifier(p.ScriptName);
            if (p.CanRead)
            {
                EmitGetter(w, ctx, cls, p, prefix + "_get_" + id);
                string? valueResult = Conversions.ValueLayout(ctx, p.Shape);
                registration.Add(valueResult is null
                    ? $"c.{(p.IsStatic ? "StaticGetter" : "Getter")}({Names.Literal(p.ScriptName)}, &{prefix}_get_{id});"
                    : $"c.{(p.IsStatic ? "StaticValueGetter" : "ValueGetter")}({Names.Literal(p.ScriptName)}, &{prefix}_get_{id}, {valueResult});");
                // The direct form is registered in addition to the ordinary getter, not in its
                // place.
                if (p.Direct)
                    registration.Add(DirectCallEmitter.Getter(w, cls, p, prefix + "_get_" + id + "_Direct"));
            }
            if (p.CanWrite)
            {
                EmitSetter(w, ctx, cls, p, prefix + "_set_" + id);
                registration.Add($"c.{(p.IsStatic ? "StaticSetter" : "Setter")}({Names.Literal(p.ScriptName)}, &{prefix}_set_{id});");
                if (p.Direct)
                    registration.Add(DirectCallEmitter.Setter(w, cls, p, prefix + "_set_" + id + "_Direct"));
            }
        }
        // An event has no registration kind of its own: it becomes two methods, add_ and remove_
        // plus its script name, each with 0 results.
        foreach (var e in cls.Events)
        {
            string id = Names.Identifier(e.ScriptName);
            EmitEvent(w, cls, e, prefix + "_add_" + id, add: true);
            EmitEvent(w, cls, e, prefix + "_remove_" + id, add: false);
            registration.Add($"c.Method({Names.Literal("add_" + e.ScriptName)}, &{prefix}_add_{id}, 0);");
            registration.Add($"c.Method({Names.Literal("remove_" + e.ScriptName)}, &{prefix}_remove_{id}, 0);");
        }

        w.Open($"private static void Register{prefix}(__VM vm)");
        string baseName = cls.BaseScriptName is null ? "null" : Names.Literal(cls.BaseScriptName);
        // Must come before the collected lines, which call methods on this local c.
        w.Line($"var c = vm.Classes.DefineClass({Names.Literal(cls.ScriptName)}, typeof({cls.Clr}), {baseName}, isStatic: {(cls.IsStatic ? "true" : "false")});");
        foreach (var line in registration)
            w.Line(line);
        w.Close();
        return w.ToString();
    }

    // Declares vm and reads the object of an instance member from argument 1, or reports why it cannot (or runs
    // onFail, a statement, in its place).
    internal static void Self(CodeWriter w, ClassModel cls, string fn, bool aliveCheck, string? onFail = null)
    {
        // The statement must leave the generated function. For a reference type, self is assigned
        // only when the pattern matches, so later uses would not compile if control fell through.
        onFail ??= $"return __Err.NotSelf(L, {Names.Literal(fn)}, {Names.Literal(cls.ScriptName)});";
        if (cls.IsValueType)
        {
            w.Line("var vm = __VM.FromCallback(L);");
            w.Line($"if (!__Args.Is<{cls.Clr}>(vm, L, 1, false)) {onFail}");
            // A ref into the box, not a copy, so that a setter's assignment to self changes the
            // boxed value itself.
            w.Line($"ref var self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{cls.Clr}>(vm.Values.ToObject(L, 1)!);");
        }
        else
            w.Line($"if (__Args.Self(L, out var vm) is not {cls.Clr} self) {onFail}");
        // Written after self exists, and onFail does not replace it.
        if (aliveCheck && cls.HasAliveCheck)
            w.Line($"if (!self.IsAlive) return __Err.Destroyed(L, {Names.Literal(fn)});");
    }

    private static void EmitGetter(CodeWriter w, EmitContext ctx, ClassModel cls, PropertyModel p, string function)
    {
        string fn = $"{cls.ScriptName}.{p.ScriptName}";
        Callback.Begin(w, function);
        // Reading IsAlive skips the alive check, so a script can ask a destroyed object for it and
        // get an answer instead of an error.
        if (!p.IsStatic)
            Self(w, cls, fn, aliveCheck: p.CSharpName != "IsAlive");
        else if (p.Shape.NeedsVM)
            w.Line("var vm = __VM.FromCallback(L);");
        string value = p.IsStatic ? $"{cls.Clr}.{p.CSharpName}" : $"self.{p.CSharpName}";
        // A value table goes out as its components, which the getter's Lua wrapper builds into the table.
        if (Conversions.ValueLayout(ctx, p.Shape) is not null)
            w.Line($"return {Conversions.PushComponents(w, ctx, p.Shape, value)};");
        else
        {
            Conversions.Push(w, ctx, p.Shape, value);
            w.Line("return 1;");
        }
        Callback.End(w, function, fn);
    }

    private static void EmitSetter(CodeWriter w, EmitContext ctx, ClassModel cls, PropertyModel p, string function)
    {
        string fn = $"{cls.ScriptName}.{p.ScriptName}";
        Callback.Begin(w, function);
        if (!p.IsStatic)
            Self(w, cls, fn, aliveCheck: true);
        else if (p.Shape.NeedsVM)
            w.Line("var vm = __VM.FromCallback(L);");
        // Stack index of the new value: an instance takes argument 1, which moves the value to 2.
        string k = p.IsStatic ? "1" : "2";
        string what = $"{fn}: the value";
        string check = Conversions.Check(p.Shape, k);
        // The check is C# condition text; "true" means there is nothing to test, so no if line is
        // written.
        if (check != "true")
            w.Line($"if (!{check}) return __Err.BadArgument(L, {Names.Literal(fn)}, \"value\", {k}, {Names.Literal(Conversions.Expected(p.Shape))});");
        // Declares the local named value that the assignment below uses; the lambda wraps a
        // message expression in the statement that reports it.
        Conversions.Read(w, ctx, p.Shape, k, "value", p.AllowsNil, m => $"return __Err.Fail(L, {m});", what);
        w.Line($"{(p.IsStatic ? cls.Clr : "self")}.{p.CSharpName} = value;");
        w.Line("return 0;");
        Callback.End(w, function, fn);
    }

    /// <summary>
    /// Both sides share one shape: read the instance, require a function argument, then attach or
    /// detach the delegate.
    /// </summary>
    private static void EmitEvent(CodeWriter w, ClassModel cls, EventModel e, string function, bool add)
    {
        string fn = $"{cls.ScriptName}.{(add ? "add_" : "remove_")}{e.ScriptName}";
        Callback.Begin(w, function);
        if (!e.IsStatic)
            Self(w, cls, fn, aliveCheck: true);
        else
            w.Line("var vm = __VM.FromCallback(L);");
        string k = e.IsStatic ? "1" : "2";
        string target = e.IsStatic ? "null" : "self";
        string owner = e.IsStatic ? cls.Clr : "self";
        w.Line($"if (!__Args.IsFunction(L, {k}, false)) return __Err.BadArgument(L, {Names.Literal(fn)}, \"handler\", {k}, \"function\");");
        if (add)
        {
            w.Line($"var handler = vm.Delegates.MakeEventHandler<{e.Shape.Clr}>(L, {k}, {target}, {Names.Literal(e.CSharpName)});");
            w.Line($"{owner}.{e.CSharpName} += handler;");
        }
        else
        {
            // Function index, target and event name are the same as on the add side, so the lookup
            // matches what was made there. Without a handler the generated function does nothing
            // and still returns 0.
            w.Line($"var handler = vm.Delegates.TakeEventHandler<{e.Shape.Clr}>(L, {k}, {target}, {Names.Literal(e.CSharpName)});");
            w.Line($"if (handler is not null) {owner}.{e.CSharpName} -= handler;");
        }
        w.Line("return 0;");
        Callback.End(w, function, fn);
    }
}
