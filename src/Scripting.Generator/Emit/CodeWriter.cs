/*
 * Collects generated source in one buffer, with Open and Close raising and lowering the indent
 * that Line applies, four spaces a level.
 */
using System.Text;

namespace Scripting.Generator.Emit;

/// <summary>Writes indented C# source.</summary>
internal sealed class CodeWriter
{
    private readonly StringBuilder _text = new();
    private int _indent;

    public CodeWriter Line(string line = "")
    {
        if (line.Length > 0)
            _text.Append(' ', _indent * 4);
        _text.Append(line).Append('\n');
        return this;
    }

    public CodeWriter Open(string line)
    {
        Line(line);
        Line("{");
        _indent++;
        return this;
    }

    public CodeWriter Close(string suffix = "")
    {
        // Lowered first so the brace lines up with its opening line; an unmatched Close makes the
        // next Append throw.
        _indent--;
        Line("}" + suffix);
        return this;
    }

    public override string ToString() => _text.ToString();
}
