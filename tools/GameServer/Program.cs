/*
 * Turns the command line and settings file into a running server and holds the process open until
 * a signal ends it. Main works in a fixed order: arguments, settings, transport secrets, options,
 * signal handlers, game server, then the optional HTTP leaderboard. Exit code 2 means bad
 * arguments or settings, 1 a listener that could not open, 0 a stop by signal. Main awaits one
 * task source, which the local function Stop completes.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using VXTCP;

namespace GameServer;

/// <summary>
/// The game server's command line: GameServer [--port N] [--settings FILE] [--http-port N]. It listens on 127.0.0.1
/// and ::1 (port 0 picks a free one, printed at start) until it is interrupted or terminated; with --http-port it
/// also answers the demo's leaderboard over HTTP on 127.0.0.1.
/// </summary>
public static class Program
{
    const string Usage = "usage: GameServer [--port N] [--settings FILE] [--http-port N]   (default port 7777, default settings content/settings.json, no HTTP)";

    public static async Task<int> Main(string[] args)
    {
        int port = 7777;
        int? httpPort = null;
        string settingsPath = Path.Combine("content", "settings.json");
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // NumberStyles.None takes digits only, so a sign or space fails. 70000 parses but
                // fails the range test, so it reaches the default case and exits with 2.
                case "--port" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535:
                    i++;
                    break;
                case "--http-port" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int http) && http <= 65535:
                    httpPort = http;
                    i++;
                    break;
                case "--settings" when value is not null:
                    settingsPath = value;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"GameServer: bad argument '{args[i]}'{(value is null ? "" : $" '{value}'")}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        ServerOptions options;
        try
        {
            // Load wraps an unreadable or malformed file in InvalidOperationException, and Options
            // throws FormatException or ArgumentException for a bad number, so the catch can
            // report each as one line.
            var settings = ServerSettings.Load(settingsPath, Environment.GetEnvironmentVariables());
            TransportSecrets.Install(TransportSecrets.FromLookup(settings.GetValueOrDefault));
            options = ServerSettings.Options(settings, port);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException or FormatException)
        {
            Console.Error.WriteLine($"GameServer: {e.Message}");
            return 2;
        }
        var stopped = new TaskCompletionSource();
        // Registered before the server starts, so a signal during startup completes the task and
        // the later await returns at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await using var server = new ServerHost(options);
        try
        {
            // InvalidOperationException here means no address could be bound; a single failed
            // address is only logged.
            server.Start();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"GameServer: {e.Message}");
            return 1;
        }
        Console.WriteLine($"GameServer: port {server.Port}");
        LeaderboardEndpoint? leaderboard = null;
        if (httpPort is { } wanted)
        {
            try
            {
                leaderboard = new LeaderboardEndpoint(wanted, Console.WriteLine);
            }
            catch (System.Net.HttpListenerException e)
            {
                Console.Error.WriteLine($"GameServer: the leaderboard cannot listen on port {wanted}: {e.Message}");
                return 1;
            }
            Console.WriteLine($"GameServer: leaderboard on http://127.0.0.1:{leaderboard.Port}/leaderboard");
        }
        // Declared after the server, so it is disposed before it; using accepts the null left when
        // no HTTP port was given.
        using var board = leaderboard;
        await stopped.Task.ConfigureAwait(false);
        return 0;

        void Stop(PosixSignalContext context)
        {
            // Cancels the signal's default action, which would end the process before the server's
            // DisposeAsync closes its sessions.
            context.Cancel = true;
            // A second signal finds the task already completed; SetResult would throw then.
            stopped.TrySetResult();
        }
    }
}
