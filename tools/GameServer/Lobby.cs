using System.Text;

namespace GameServer;

/// <summary>
/// The lobby: sessions join under a name, every member hears the roster when it changes, and chat lines go to every
/// member under the sender's name. Names and lines come from clients, so they are cleaned (no control characters,
/// trimmed, capped) and a name already taken gets the session number behind it.
/// </summary>
public sealed class Lobby
{
    readonly ServerHost host;

    internal Lobby(ServerHost host) => this.host = host;

    /// <summary>Longest name kept, in UTF-16 units.</summary>
    public const int MaxNameLength = 16;

    /// <summary>Longest chat line kept, in UTF-16 units.</summary>
    public const int MaxLineLength = 120;

    readonly object _gate = new();
    readonly List<(Session Session, string Name)> _members = new();

    /// <summary>Adds or renames the sender, then sends the roster to every member.</summary>
    internal void Join(Session from, byte[] message)
    {
        if (ReadText(from, message, "join") is not { } asked)
        {
            return;
        }
        string name = Clean(asked, MaxNameLength);
        if (name.Length == 0)
        {
            name = "player " + from.Id;
        }
        lock (_gate)
        {
            _members.RemoveAll(m => m.Session == from);
            if (_members.Any(m => m.Name == name))
            {
                name = Clip(name, MaxNameLength - 1 - from.Id.ToString().Length) + "#" + from.Id;
            }
            _members.Add((from, name));
        }
        host.Log($"session {from.Id}: joined the lobby as '{name}'");
        SendRoster();
    }

    /// <summary>Sends a member's line to every member; a session that has not joined is logged and ignored.</summary>
    internal void Chat(Session from, byte[] message)
    {
        string? name;
        lock (_gate)
        {
            name = _members.FirstOrDefault(m => m.Session == from).Name;
        }
        if (name is null)
        {
            host.Log($"session {from.Id}: a chat line before joining the lobby; ignored");
            return;
        }
        if (ReadText(from, message, "chat") is not { } asked)
        {
            return;
        }
        string line = Clean(asked, MaxLineLength);
        if (line.Length > 0)
        {
            Send(Operations.ChatMessage(name, line));
        }
    }

    /// <summary>Forgets a session that ended; the others get the roster without it.</summary>
    internal void Leave(Session session)
    {
        bool removed;
        lock (_gate)
        {
            removed = _members.RemoveAll(m => m.Session == session) > 0;
        }
        if (removed)
        {
            SendRoster();
        }
    }

    /// <summary>The members' names in joining order.</summary>
    public IReadOnlyList<string> Names()
    {
        lock (_gate)
        {
            return _members.Select(m => m.Name).ToArray();
        }
    }

    // The names and the sessions they go to are taken together, so every member gets the roster it is in.
    void SendRoster()
    {
        string[] names;
        Session[] members;
        lock (_gate)
        {
            names = _members.Select(m => m.Name).ToArray();
            members = _members.Select(m => m.Session).ToArray();
        }
        SendTo(members, Operations.RosterMessage(names));
    }

    void Send(byte[] message)
    {
        Session[] members;
        lock (_gate)
        {
            members = _members.Select(m => m.Session).ToArray();
        }
        SendTo(members, message);
    }

    static void SendTo(Session[] members, byte[] message)
    {
        foreach (Session member in members)
        {
            member.SendMessage(message);
        }
    }

    // The one text cell after the two protocol bytes, without its terminator; a message that holds none is logged.
    string? ReadText(Session from, byte[] message, string what)
    {
        try
        {
            return MessageCells.FirstText(message).TrimEnd('\0');
        }
        catch (InvalidDataException e)
        {
            host.Log($"session {from.Id}: a {what} message without a text cell ({e.Message}); ignored");
            return null;
        }
    }

    // Control characters go (a name cannot break a line of the roster or the log), then spaces at the ends, then the excess.
    static string Clean(string text, int max)
    {
        var kept = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (!char.IsControl(c))
            {
                kept.Append(c);
            }
        }
        return Clip(kept.ToString().Trim(), max).TrimEnd();
    }

    // Never cuts a surrogate pair in two.
    static string Clip(string text, int max)
    {
        if (text.Length <= max)
        {
            return text;
        }
        int end = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return text[..end];
    }
}
