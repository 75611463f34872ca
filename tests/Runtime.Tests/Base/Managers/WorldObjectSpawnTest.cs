/*
 * Checks how create requests travel from WorldObjectSpawn to a Lua function and to the log. Each
 * test hands the VM to init, makes requests, and then reads what the script recorded in seen and
 * what the folder logged. Requests are logged whether or not the script gets them.
 */
using Base.Managers;
using Engine;

namespace Runtime.Tests.Base.Managers;

/// <summary>Create requests handed to the script function "crete_object".</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class WorldObjectSpawnTest : IDisposable
{
    /// <summary>
    /// Records the Lua type next to each value, so a test can tell an entity passed as userdata
    /// from a path passed as a string, and can see that the id arrives as a number.
    /// </summary>
    const string Recorder = """
        seen = ""
        function crete_object(what, id)
          local shown = type(what) == "string" and ("'" .. what .. "'") or what.Name
          seen = seen .. type(what) .. " " .. shown .. " " .. type(id) .. " " .. id .. ";"
        end
        """;

    readonly RuntimeFolder _folder = new();
    readonly TestLua _lua;

    public WorldObjectSpawnTest() => _lua = new TestLua(_folder);

    public void Dispose()
    {
        // The Lua state was built on the folder, so it goes first.
        _lua.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void WhilePlayingEachRequestReachesTheScriptFunctionWithTheObjectOrTheTextAndTheId()
    {
        _lua.Run(Recorder);
        WorldObjectSpawn.init(_lua.VM);

        WorldObjectSpawn.createObject(new Entity("Crate"), 3);
        WorldObjectSpawn.createObject("Assets/Demo/Orb.prefab", 7);
        // The casts pick the overload, since a bare null would fit both. Either null reaches the
        // script as a string and not as nil; a null entity is still logged as a WorldObject
        // request.
        WorldObjectSpawn.createObject((string?)null, 0);
        WorldObjectSpawn.createObject((Entity?)null, -1);

        Assert.Equal("userdata Crate number 3;string 'Assets/Demo/Orb.prefab' number 7;string '' number 0;string '' number -1;", _lua.Seen);
        Assert.Equal([
            "Info: createObject by  WorldObject: param_id = 3",
            "Info: createObject by  path: path = Assets/Demo/Orb.prefab,param_id = 7",
            "Info: createObject by  path: path = ,param_id = 0",
            "Info: createObject by  WorldObject: param_id = -1",
        ], _folder.Logs.Where(l => l.Contains("createObject")));
    }

    [Fact]
    public void OutsidePlayARequestIsOnlyLogged()
    {
        _lua.Run(Recorder);
        WorldObjectSpawn.init(_lua.VM);
        // Switched off after init, so the function is known and only the play state can hold the
        // calls back.
        _folder.World.App.IsPlaying = false;

        WorldObjectSpawn.createObject("Assets/Demo/Orb.prefab", 7);
        WorldObjectSpawn.createObject(new Entity("Crate"), 3);

        Assert.Equal("", _lua.Seen);
        Assert.Equal(2, _folder.Logs.Count(l => l.StartsWith("Info: createObject by ", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithoutTheFunctionNothingIsCalledAndAScriptErrorStopsAtTheLog()
    {
        WorldObjectSpawn.init(_lua.VM);
        WorldObjectSpawn.createObject("a", 1);
        // A missing script function is an accepted state and logs no error.
        Assert.DoesNotContain(_folder.Logs, l => l.StartsWith("Error", StringComparison.Ordinal));

        _lua.Run("""function crete_object(what, id) error("no room for " .. what) end""");
        // init runs again after the function has been defined, as in the other tests, where the
        // script also comes first.
        WorldObjectSpawn.init(_lua.VM);
        WorldObjectSpawn.createObject("a crate", 1);
        // The script's error does not come out of createObject; it ends as one log line with the
        // function's name in front.
        Assert.Contains(_folder.Logs, l => l.StartsWith("Error: crete_object: ", StringComparison.Ordinal) && l.Contains("no room for a crate"));
    }
}
