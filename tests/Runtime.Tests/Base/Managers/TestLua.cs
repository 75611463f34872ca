using System.Text;
using Base.Managers.Resource.Addressable;
using Scripting;

namespace Runtime.Tests.Base.Managers;

/// <summary>
/// A script VM with the runtime's bindings whose script reader reads the 64-bit script root of a test content folder
/// through the loader, as the runtime reads its scripts. The base scripts are copied there first.
/// </summary>
public sealed class TestLua : IDisposable
{
    /// <summary>The script root the reader reads.</summary>
    public const string ScriptRoot = "Assets/Libraries/LuaScripts_64/";

    public TestLua(RuntimeFolder folder)
    {
        Support.BaseScriptFiles.CopyInto(folder.Root);
        _ = folder.Content;
        Scripting.Generated.ScriptBindings.RegisterDelegateBuilders();
        VM = ScriptVM.Prepare();
        VM.BeginPreload();
        Scripting.Generated.ScriptBindings.Register(VM);
        VM.EndPreload();
        VM.ScriptReader = path => AddressableMgr.loadLua(ScriptRoot + path + ".bytes");
        VM.Initialize();
    }

    public ScriptVM VM { get; }

    /// <summary>Runs Lua source.</summary>
    public void Run(string source) => VM.RunString(source, "=test");

    /// <summary>Runs a chunk and returns its first result.</summary>
    public ScriptValue Eval(string source)
    {
        using var chunk = VM.Compile(Encoding.UTF8.GetBytes(source), "=test");
        return chunk.Call();
    }

    /// <summary>The global "seen", where the test scripts write what their callbacks saw.</summary>
    public string Seen => VM.GetGlobal("seen").AsString ?? "";

    public void Dispose() => VM.Dispose();
}
