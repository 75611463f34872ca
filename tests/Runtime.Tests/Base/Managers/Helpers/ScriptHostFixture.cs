using Base.Managers.Helpers;
using Base.Managers.Scene;
using Runtime.Tests.Support;
using Scripting;

namespace Runtime.Tests.Base.Managers.Helpers;

/// <summary>The tests that share the process's one script VM; they run alone, since the VM's host is the current world.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScriptHostCollection : ICollectionFixture<ScriptHostFixture>
{
    public const string Name = "script host";
}

/// <summary>
/// The process's one script VM, built by <see cref="LuaHelper"/> over a content folder with the base scripts, and a
/// peer table whose functions note each call in the global list "seen" as "name arg1 arg2 ...".
/// </summary>
public sealed class ScriptHostFixture : IDisposable
{
    const string PeerSource = """
        seen = {}
        local function note(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
          seen[#seen + 1] = table.concat(parts, " ")
        end
        local function touches(list)
          local first = list[0]
          return #list .. " " .. first.Id .. " " .. tostring(first.Current)
        end
        local Game = {}
        function Game:si_down(list, onUI) note("si_down", touches(list), onUI) end
        function Game:si_up(list, onUI) note("si_up", touches(list), onUI) end
        function Game:si_holding(list) note("si_holding", touches(list)) end
        function Game:si_sliding(list) note("si_sliding", touches(list)) end
        function Game:add(a, b) note("add", self == Game, a + b) end
        function Game:fails() error("failed on purpose") end
        peer = Game
        """;

    public ScriptHostFixture()
    {
        Folder = new RuntimeFolder();
        BaseScriptFiles.CopyInto(Folder.Root);
        _ = Folder.Content;
        LuaHelper.Instance.generatePath();
        LuaHelper.Instance.InitLuaVM();
        VM.RunString(PeerSource, "=peer");
        GameScene.Instance.SetLuaPeer(NewPeerHandle());
    }

    /// <summary>The world, content and log of the VM's host.</summary>
    public RuntimeFolder Folder { get; }

    /// <summary>The VM built by the helper.</summary>
    public static ScriptVM VM => LuaHelper.Instance.VM!;

    /// <summary>The peer table set on the script bridge.</summary>
    public static ScriptTable Peer => GameScene.Instance.PeerTable!;

    /// <summary>A new handle to the peer table, which the caller owns (or hands to the bridge).</summary>
    public static ScriptTable NewPeerHandle() => VM.GetGlobal("peer").AsTable!;

    /// <summary>The calls the peer table noted since the last call, which forgets them.</summary>
    public string[] TakeSeen()
    {
        using var seen = VM.GetGlobal("seen").AsTable!;
        var calls = Enumerable.Range(1, seen.Length).Select(i => seen[i].AsString!).ToArray();
        using var empty = VM.NewTable();
        VM.SetGlobal("seen", empty);
        return calls;
    }

    public void Dispose()
    {
        GameScene.Instance.SetLuaPeer(null);
        Folder.Dispose();
    }
}
