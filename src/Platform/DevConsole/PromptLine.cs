namespace Platform.DevConsole;

/// <summary>The line being typed at a prompt, with a cursor between characters.</summary>
public sealed class PromptLine
{
    /// <summary>Longest line taken, in characters.</summary>
    public const int MaxLength = 2000;

    string _text = "";

    /// <summary>The line.</summary>
    public string Text => _text;

    /// <summary>Where the next character goes, from 0 (before the first) to the length.</summary>
    public int Cursor { get; private set; }

    /// <summary>Replaces the line, the cursor at its end.</summary>
    public void Set(string text)
    {
        _text = Clean(text ?? "", MaxLength);
        Cursor = _text.Length;
    }

    /// <summary>Inserts typed text at the cursor; control characters are dropped and the line stops at <see cref="MaxLength"/>.</summary>
    public void Insert(string text)
    {
        string clean = Clean(text ?? "", MaxLength - _text.Length);
        _text = _text.Insert(Cursor, clean);
        Cursor += clean.Length;
    }

    /// <summary>Removes the character before the cursor (a surrogate pair whole).</summary>
    public void Backspace()
    {
        if (Cursor == 0)
            return;
        int n = Cursor >= 2 && char.IsLowSurrogate(_text[Cursor - 1]) && char.IsHighSurrogate(_text[Cursor - 2]) ? 2 : 1;
        _text = _text.Remove(Cursor - n, n);
        Cursor -= n;
    }

    /// <summary>Removes the character after the cursor.</summary>
    public void Delete()
    {
        if (Cursor >= _text.Length)
            return;
        int n = Cursor + 1 < _text.Length && char.IsHighSurrogate(_text[Cursor]) && char.IsLowSurrogate(_text[Cursor + 1]) ? 2 : 1;
        _text = _text.Remove(Cursor, n);
    }

    /// <summary>Moves the cursor by characters, within the line, stepping over a surrogate pair whole.</summary>
    public void Move(int by)
    {
        for (; by < 0 && Cursor > 0; by++)
            Cursor -= Cursor >= 2 && char.IsLowSurrogate(_text[Cursor - 1]) && char.IsHighSurrogate(_text[Cursor - 2]) ? 2 : 1;
        for (; by > 0 && Cursor < _text.Length; by--)
            Cursor += Cursor + 1 < _text.Length && char.IsHighSurrogate(_text[Cursor]) && char.IsLowSurrogate(_text[Cursor + 1]) ? 2 : 1;
    }

    /// <summary>Moves the cursor to the start (false) or the end (true).</summary>
    public void MoveTo(bool end) => Cursor = end ? _text.Length : 0;

    /// <summary>Returns the line and empties it.</summary>
    public string Take()
    {
        string text = _text;
        Set("");
        return text;
    }

    static string Clean(string text, int room)
    {
        if (room <= 0)
            return "";
        var kept = new System.Text.StringBuilder(Math.Min(text.Length, room));
        foreach (char c in text)
        {
            if (kept.Length >= room)
                break;
            if (c == '\t')
                kept.Append(' ');
            else if (!char.IsControl(c))
                kept.Append(c);
        }
        // A pair cut in half at the end is dropped.
        if (kept.Length > 0 && char.IsHighSurrogate(kept[^1]))
            kept.Length--;
        return kept.ToString();
    }
}
