namespace Base.Net.Serialize;

// Fixed texts of the stream classes' errors and log lines.
internal static class StreamErrors
{
    public const string GetStream = "Don't call GetStream in NetStreamIn;";
    public const string WrongTextType = "错误的类型, 与string不匹配";
    public const string WrongCharsType = "错误的类型, 与char[]不匹配";

    public static NotSupportedException NotImplemented() => new("Not implemented.");
}
