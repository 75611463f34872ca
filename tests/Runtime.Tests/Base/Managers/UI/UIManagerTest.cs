/*
 * Runs a Lua script in the real host and checks when UI packages load, in what order, and who is
 * told. Package writes the descriptions into the boot folder before the run, the script calls
 * loadUI at chosen frames and reports through say, and the test compares those reports with the
 * host's log. The frames are spaced so that each group of requests has been answered before the
 * next one begins.
 */
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers.UI;

/// <summary>Scripts loading UI packages by name through the runtime, in the real host: one load per package, dependencies first.</summary>
public sealed class UIManagerTest
{
    const string Folder = "Assets/Libraries/UI/";

    /// <summary>
    /// Dependencies are written by name only, so P with A and B gets two entries and a package
    /// without any gets an empty list. In the $$ text single braces are plain JSON and only double
    /// braces are filled in.
    /// </summary>
    static void Package(BootFolder folder, string name, params string[] dependencies)
    {
        string deps = string.Join(", ", dependencies.Select(d => $"{{ \"name\": \"{d}\" }}"));
        folder.Write($"{Folder}{name}/{name}.package.json", $$"""
            { "name": "{{name}}", "dependencies": [ {{deps}} ],
              "items": [ { "name": "Main", "type": "component", "width": 10, "height": 10 } ] }
            """);
    }

    [Fact]
    public async Task RequestsShareOneLoadDependenciesLoadFirstOneAtATimeAndRegisteredPackagesAnswerAtOnce()
    {
        // The function a is passed twice for One but is called once, while the two separate
        // closures for Missing are both called. B is asked for without a callback, so that it is
        // already registered when P names it at frame 5.
        using var folder = new BootFolder("""
            local Game = {}
            local function name(p) if p == nil then return "nil" end return p.Name end
            function a(p) say("a", name(p), p.ReferenceCount) end
            function b(p) say("b", name(p), p.ReferenceCount) end
            local function registered(n) return UIStage.Current.Packages:GetByName(n) ~= nil end
            function client_main()
              LuaPeer.SetLuaPeer(Game)
              UIManager.loadUI("One", a)
              UIManager.loadUI("One", b)
              UIManager.loadUI("One", a)
              UIManager.loadUI("Missing", function(p) say("missing 1", name(p)) end)
              UIManager.loadUI("Missing", function(p) say("missing 2", name(p)) end)
              UIManager.loadUI("B", nil)
              say("asked")
            end
            function Game:lateUpdate()
              local f = frame()
              if f == 5 then
                UIManager.loadUI("P", function(p) say("P", name(p), registered("A"), registered("C"), p.ReferenceCount) end)
              elseif f == 10 then
                UIManager.loadUI("One", function(p) say("at once", name(p), p.ReferenceCount) end)
                say("after at once")
              elseif f == 12 then
                UIStage.Current.Packages:RemovePackage("One")
                UIManager.loadUI("One", function(p) say("again", name(p), p.ReferenceCount) end)
                say("asked again")
              elseif f == 16 then
                UIManager.loadUI("Missing", function(p) say("missing 3", name(p)) end)
              end
            end
            """);
        Package(folder, "One");
        Package(folder, "B");
        Package(folder, "P", "A", "B");
        Package(folder, "A", "C");
        Package(folder, "C");

        var run = await folder.RunAsync(frames: 24);

        Assert.True(run.ExitCode == 0, run.Dump());
        // The reference count follows the answered loads: 1 after the shared load, 2 for the
        // request at frame 10, and 1 again once the package was removed and reloaded. A registered
        // package is answered inside loadUI, so "at once" precedes "after at once"; a real load
        // answers later, so "asked again" comes first.
        Assert.Equal([
            "asked", "a One 1", "b One 1",
            "missing 1 nil", "missing 2 nil",
            "P P true true 1",
            "at once One 2", "after at once",
            "asked again", "again One 1",
            "missing 3 nil",
        ], run.Said());
        // Takes the text between the first pair of quotes in each line, which is the package name.
        var registered = run.Lines.Where(l => l.Contains("registered from", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf('\'') + 1)..l.IndexOf('\'', l.IndexOf('\'') + 1)]).ToArray();
        // P's list names A and B; B is there, so A loads, and A's own list then names C, which loads next; only then
        // does P's requester hear of P.
        Assert.Equal(["One", "B", "P", "A", "C", "One"], registered);
        int requester = Array.FindIndex(run.Lines, l => l.Contains("lua: P P", StringComparison.Ordinal));
        int lastDependency = Array.FindLastIndex(run.Lines, l => l.Contains("'C' registered", StringComparison.Ordinal));
        Assert.True(lastDependency < requester, run.Dump());
        // Counts the script's own requests: six in client_main and one each at frames 5, 10, 12
        // and 16. The dependencies A and C add no such line.
        Assert.Equal(10, run.Lines.Count(l => l.Contains("[Info] AssetsManager loadUI pkgName; ", StringComparison.Ordinal)));
        // Two failed loads of Missing, each reported once, naming the package.
        Assert.Equal(2, run.Errors().Count(e => e.Contains("UI package 'Missing': no description at 'Assets/Libraries/UI/Missing/Missing.package.json'", StringComparison.Ordinal)));
        // The two requests in client_main shared one failure and frame 16 caused the other, so a
        // failed load is not remembered and nothing else went wrong.
        Assert.Equal(2, run.Errors().Length);
    }
}
