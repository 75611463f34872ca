/*
 * Turns the build command's argument list into a record in one left-to-right pass, so options may
 * stand before, between or after the two folders. A repeated option keeps its last value, while
 * each --processor adds a rule in the order given. Folders, files and processor names are not
 * looked up here.
 */
namespace ContentTool.Build;

/// <summary>The arguments of a build.</summary>
public sealed record BuildOptions(string Source, string Output, string? SettingsFile, string? SigningKey, string? DefaultProcessor,
    IReadOnlyList<(string Folder, string Processor)> Rules)
{
    /// <summary>Parses the arguments after the command's name; throws a <see cref="ToolException"/> for a bad one.</summary>
    public static BuildOptions Parse(IReadOnlyList<string> args)
    {
        var positional = new List<string>();
        string? settings = null, sign = null, fallback = null;
        var rules = new List<(string, string)>();
        for (int i = 0; i < args.Count; i++)
        {
            // Moves the loop's own index onto the value, so the next round starts after it; a
            // value that begins with "--" is taken as it stands.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ToolException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--settings": settings = Value(); break;
                case "--sign": sign = Value(); break;
                case "--default": fallback = Value(); break;
                case "--processor":
                    var rule = Value();
                    int eq = rule.IndexOf('=');
                    // The first '=' splits the rule: "ui=a=b" gives "ui" and "a=b", while "ui",
                    // "=gzip" and "ui=" are refused.
                    if (eq <= 0 || eq == rule.Length - 1)
                        throw new ToolException($"--processor '{rule}' must be FOLDER=PROCESSOR");
                    rules.Add((rule[..eq], rule[(eq + 1)..]));
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                        throw new ToolException($"unknown option '{args[i]}'");
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2)
            throw new ToolException("expected the source folder and the output folder");
        return new BuildOptions(positional[0], positional[1], settings, sign, fallback, rules);
    }
}
