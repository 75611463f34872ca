using System.Diagnostics;

namespace Base.Net.Serialize;

/// <summary>
/// The error of a buffer read or position move that the content cannot satisfy. Its message is the fixed
/// text followed directly by the call stack of the failing call, starting at the first frame outside the buffer.
/// </summary>
public sealed class BufferException : Exception
{
    internal BufferException(string text)
        : base(text + CallerStack())
    {
        Text = text;
    }

    /// <summary>The fixed text of the error, without the call stack.</summary>
    public string Text { get; }

    private static string CallerStack()
    {
        StackFrame[] frames = new StackTrace(1, fNeedFileInfo: false).GetFrames();
        int first = 0;
        while (first < frames.Length && IsBufferFrame(frames[first]))
        {
            first++;
        }
        return new StackTrace(frames.Skip(first)).ToString();
    }

    private static bool IsBufferFrame(StackFrame frame)
    {
        for (Type? type = frame.GetMethod()?.DeclaringType; type is not null; type = type.DeclaringType)
        {
            if (type == typeof(TMemoryBufferEx) || type == typeof(BufferException))
            {
                return true;
            }
        }
        return false;
    }
}
