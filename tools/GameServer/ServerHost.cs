using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace GameServer;

/// <summary>
/// A game server on loopback that speaks the native transport's wire and both managed framings on one port:
/// it answers the operations of <see cref="Operations"/> (the lobby's among them), pings and web pings, and sends "tick" time notices to
/// plain-framed clients every <see cref="ServerOptions.TickInterval"/>.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    readonly List<TcpListener> _listeners = new();
    readonly ConcurrentDictionary<int, Session> _sessions = new();
    readonly ConcurrentDictionary<Task, bool> _running = new();
    readonly CancellationTokenSource _stop = new();
    readonly Lobby _lobby;
    int _nextSession;
    long _queuedBytes;

    /// <summary>A server with the given options; <see cref="Start"/> opens it.</summary>
    public ServerHost(ServerOptions options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        _lobby = new Lobby(this);
    }

    /// <summary>The names of the lobby's members, in joining order.</summary>
    public IReadOnlyList<string> LobbyNames => _lobby.Names();

    /// <summary>Raised on a session's thread for every message taken from a sound frame, before it is answered.</summary>
    public event Action<ReceivedMessage>? MessageReceived;

    // True while someone watches the messages.
    internal bool IsObserved => MessageReceived is not null;

    /// <summary>The options the server runs with.</summary>
    public ServerOptions Options { get; }

    /// <summary>The port listened on, once started.</summary>
    public int Port { get; private set; }

    /// <summary>Connected sessions.</summary>
    public int SessionCount => _sessions.Count;

    /// <summary>Bytes waiting to be written, all sessions together.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>Binds every address on one port and starts accepting; throws when no address can be bound.</summary>
    public void Start()
    {
        int port = Options.Port;
        foreach (IPAddress address in Options.Addresses)
        {
            var listener = new TcpListener(address, port);
            try
            {
                listener.Start();
            }
            catch (SocketException e)
            {
                Log($"cannot listen on {address} port {port}: {e.Message}");
                continue;
            }
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _listeners.Add(listener);
            Track(AcceptLoop(listener));
        }
        if (_listeners.Count == 0)
        {
            throw new InvalidOperationException($"the server could not listen on any of {string.Join(", ", Options.Addresses)} port {Options.Port}");
        }
        Port = port;
        Track(TickLoop());
        Track(ReapLoop());
        Log($"listening on {string.Join(", ", _listeners.Select(l => l.LocalEndpoint))}");
    }

    /// <summary>Stops accepting, closes every session and waits (bounded) for their loops to end.</summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        foreach (TcpListener listener in _listeners)
        {
            listener.Stop();
        }
        foreach (Session session in _sessions.Values)
        {
            session.Close();
        }
        try
        {
            await Task.WhenAll(_running.Keys).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Log("some sessions did not end within 10 s of the stop");
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Loops end with these when their sockets close under them.
        }
        _stop.Dispose();
    }

    internal void Log(string line) => Options.Log("GameServer: " + line);

    internal int Now() => Options.Clock();

    internal void AddQueued(long bytes) => Interlocked.Add(ref _queuedBytes, bytes);

    // Past the cap on all queued bytes, the sessions with the most waiting go first, until it holds again.
    internal void CheckQueuedTotal()
    {
        while (QueuedBytes > Options.MaxTotalQueuedBytes)
        {
            Session? slowest = null;
            foreach (Session session in _sessions.Values)
            {
                if (!session.IsClosed && (slowest is null || session.QueuedBytes > slowest.QueuedBytes))
                {
                    slowest = session;
                }
            }
            if (slowest is null || slowest.QueuedBytes == 0)
            {
                return;
            }
            Log($"session {slowest.Id}: dropped, {slowest.QueuedBytes} bytes wait for it and all clients together pass the cap of {Options.MaxTotalQueuedBytes}");
            slowest.Close();
        }
    }

    // Answers one message.
    internal void Handle(Session from, ReceivedMessage received)
    {
        MessageReceived?.Invoke(received);
        byte[] message = received.Message;
        if (message[0] != Operations.Group)
        {
            Log($"session {from.Id}: unknown operation {message[0]:X2} {message[1]:X2}; ignored");
            return;
        }
        switch (message[1])
        {
            case Operations.Echo:
                from.SendMessage(message);
                break;
            case Operations.Broadcast:
                foreach (Session session in _sessions.Values)
                {
                    session.SendMessage(message);
                }
                break;
            case Operations.Time:
                from.SendMessage(Operations.TimeAnswer(Now()));
                break;
            case Operations.Join:
                _lobby.Join(from, message);
                break;
            case Operations.Chat:
                _lobby.Chat(from, message);
                break;
            default:
                Log($"session {from.Id}: unknown operation {message[0]:X2} {message[1]:X2}; ignored");
                break;
        }
    }

    // Accepting goes on through failures (descriptors used up, say): each is logged and waited out, longer each time.
    async Task AcceptLoop(TcpListener listener)
    {
        int backoff = 0;
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (_stop.IsCancellationRequested)
                {
                    return;
                }
                backoff = Math.Min(backoff == 0 ? 50 : backoff * 2, 1000);
                Log($"cannot accept on {listener.LocalEndpoint}: {e.SocketErrorCode} ({e.Message}); trying again in {backoff} ms");
                try
                {
                    await Task.Delay(backoff, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            if (backoff != 0)
            {
                Log($"accepting again on {listener.LocalEndpoint}");
                backoff = 0;
            }
            socket.NoDelay = true;
            if (!MakeRoom())
            {
                Log($"a connection from {socket.RemoteEndPoint} is refused: {Options.MaxSessions} sessions are open");
                socket.Dispose();
                continue;
            }
            var session = new Session(this, socket, Interlocked.Increment(ref _nextSession));
            _sessions[session.Id] = session;
            Track(RunSession(session));
        }
    }

    // At the cap, the oldest connection still in its handshake gives way; true when there is room.
    bool MakeRoom()
    {
        if (_sessions.Count < Options.MaxSessions)
        {
            return true;
        }
        Session? oldest = null;
        foreach (Session session in _sessions.Values)
        {
            if (!session.Handshaken && !session.IsClosed && (oldest is null || session.Started < oldest.Started))
            {
                oldest = session;
            }
        }
        if (oldest is null)
        {
            return false;
        }
        Log($"session {oldest.Id}: closed in its handshake to make room ({Options.MaxSessions} sessions are open)");
        oldest.Close();
        return true;
    }

    // Closes connections that stay silent: past the handshake time-out before their first frame, past the idle time-out after.
    async Task ReapLoop()
    {
        double shortest = Math.Min(Options.HandshakeTimeout.TotalMilliseconds, Options.IdleTimeout.TotalMilliseconds);
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Clamp(shortest / 4, 20, 1000)));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                long now = Environment.TickCount64;
                foreach (Session session in _sessions.Values)
                {
                    if (session.IsClosed)
                    {
                        continue;
                    }
                    if (!session.Handshaken && now - session.Started > Options.HandshakeTimeout.TotalMilliseconds)
                    {
                        Log($"session {session.Id}: no first frame within {Options.HandshakeTimeout.TotalSeconds} s; closed");
                        session.Close();
                    }
                    else if (session.Handshaken && now - session.LastRead > Options.IdleTimeout.TotalMilliseconds)
                    {
                        Log($"session {session.Id}: nothing received for {Options.IdleTimeout.TotalSeconds} s; closed");
                        session.Close();
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The server stops.
        }
    }

    async Task RunSession(Session session)
    {
        try
        {
            await session.RunAsync(_stop.Token).ConfigureAwait(false);
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
            _lobby.Leave(session);
        }
    }

    async Task TickLoop()
    {
        using var timer = new PeriodicTimer(Options.TickInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                int now = Now();
                foreach (Session session in _sessions.Values)
                {
                    session.SendTick(now);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The server stops.
        }
    }

    void Track(Task task)
    {
        _running[task] = true;
        task.ContinueWith(done => _running.TryRemove(done, out _), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
