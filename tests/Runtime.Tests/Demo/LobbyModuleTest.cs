/*
 * Boots a Lua script that plays both sides of a chat against a TestServer, then compares what it
 * printed. Ann is the lobby module under test, and Bob is a plain NetClient in the same script.
 * The script's update drives the steps by state: Bob joins once Ann is on the roster, both speak
 * once two members are listed, and two lines end the run. Incoming messages reach the lobby only
 * because the peer's gi_net_get hands them on.
 */
using Runtime.Tests.Base.Net.Support;
using Runtime.Tests.Support;

namespace Runtime.Tests.Demo;

/// <summary>
/// The demo's lobby module in a real host against the real game server: it joins under its name, hears the
/// roster when a second player (a client of the same script) joins, and both players' chat lines.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class LobbyModuleTest
{
    [Fact]
    public async Task TheLobbyJoinsSeesTheOtherPlayerAndKeepsBothChatLines()
    {
        // The server has to be up first, because its port is written into the script for both
        // clients.
        using var server = new TestServer();
        // In the script, bobJoined makes Bob join only once, and spoke holds the result of
        // Lobby.say. A say that is refused is thus tried again at the next update, and Bob answers
        // only after one has gone through.
        using var folder = new BootFolder(Script(server.Port));
        folder.Write("settings.json", Settings);
        folder.Write(BootFolder.ScriptRoot + "demo/lobby.bytes", File.ReadAllText(DemoScript("lobby.bytes")));

        // The frame count is only a ceiling. The script quits by itself, with 0 when both lines
        // are in or with 3 after its deadline, which follows the clock and not the fixed frame
        // time.
        var run = await folder.RunAsync(frames: 200_000, fixedDelta: 0.02f);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Empty(run.Errors());
        // The script sorts the chat lines before printing, so their order of arrival does not
        // matter. The members are not sorted: Ann comes first because Bob waits for her.
        Assert.Equal(["members Ann, Bob", "lines Ann: hi Bob | Bob: 你好 Ann"], run.Said());
    }

    static string DemoScript(string name)
    {
        // Climbs from the test's output folder to the drive's root and takes the nearest folder
        // that has the script under content; Parent is null at the root, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", BootFolder.ScriptRoot, "demo", name);
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException($"no demo script '{name}' above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single ones stay as JSON.
    /// </summary>
    static string Settings => $$"""
        { "net": { "aesKeyLow": "{{TestSecrets.KeyLow}}", "aesKeyHigh": "{{TestSecrets.KeyHigh}}",
                   "aesIvLow": "{{TestSecrets.IvLow}}", "aesIvHigh": "{{TestSecrets.IvHigh}}", "cipherSeed": "{{TestSecrets.Seed}}" } }
        """;

    // Bob is a bare managed client of the same script; the run ends when both lines are in, or after 10 s of wall time.
    static string Script(string port) => $$"""
        local Lobby = require "demo/lobby"
        local Peer = {}
        local deadline = os.time() + 10
        local bob, bobJoined, spoke
        local function send(client, operation, text)
          local message = NetClient.GetMsgWriteStream()
          message:WriteByte(1)
          message:WriteByte(operation)
          message:GetStream():Handle(text)
          client:Send(message)
        end
        function client_main()
          LuaPeer.SetLuaPeer(Peer)
          Lobby.start({ port = "{{port}}", name = "Ann" })
          bob = NetClient.New()
          bob:initialize(4, true, false, true, 1)
          bob:connect("127.0.0.1", "{{port}}", false)
        end
        function Peer:gi_net_get(index, first, second, reader) Lobby.received(index, first, second, reader) end
        function Peer:update()
          Lobby.update()
          if bob:IsConnected() and not bobJoined and #Lobby.members() == 1 then
            bobJoined = true
            send(bob, 4, "Bob")
          end
          if #Lobby.members() == 2 and not spoke then
            spoke = Lobby.say("hi Bob")
            if spoke then send(bob, 5, "你好 Ann") end
          end
          if #Lobby.lines() == 2 then
            say("members", table.concat(Lobby.members(), ", "))
            local lines = {}
            for i, l in ipairs(Lobby.lines()) do lines[i] = l.name .. ": " .. l.text end
            table.sort(lines)
            say("lines", table.concat(lines, " | "))
            World.Current:Quit(0)
          elseif os.time() > deadline then
            say("not within 10 s: " .. #Lobby.members() .. " members, " .. #Lobby.lines() .. " lines")
            World.Current:Quit(3)
          end
        end
        """;
}
