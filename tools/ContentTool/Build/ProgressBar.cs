namespace ContentTool.Build;

/// <summary>A one-line progress bar redrawn in place on a terminal.</summary>
public sealed class ProgressBar(TextWriter output, int total)
{
    const int Width = 30;
    int _done;

    /// <summary>Draws the bar for the next step, named <paramref name="what"/>.</summary>
    public void Step(string what)
    {
        _done++;
        int filled = total == 0 ? Width : _done * Width / total;
        output.Write($"\r[{new string('#', filled)}{new string(' ', Width - filled)}] {_done}/{total} {what,-40}");
    }

    /// <summary>Ends the bar's line.</summary>
    public void Done() => output.Write($"\r{new string(' ', Width + 60)}\r");
}
