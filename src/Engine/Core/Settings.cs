namespace Engine;

/// <summary>
/// The runtime settings the host was started with, read only: text values under path-style keys such as
/// "transport.aesKey" (sections joined by '.', array items by their index). Keys match without regard to
/// case. Values may be secrets, so nothing here ever prints one.
/// </summary>
public sealed class Settings
{
    readonly Dictionary<string, string> _values;

    /// <summary>Settings with the given keys and values; the values are copied.</summary>
    public Settings(IEnumerable<KeyValuePair<string, string>> values)
    {
        _values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in values)
        {
            if (string.IsNullOrEmpty(key))
                throw new ArgumentException("a setting key must not be empty", nameof(values));
            _values[key] = value;
        }
    }

    /// <summary>Settings with no keys.</summary>
    public static Settings Empty { get; } = new(Array.Empty<KeyValuePair<string, string>>());

    /// <summary>Number of keys.</summary>
    public int Count => _values.Count;

    /// <summary>The keys, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>True when <paramref name="key"/> has a value.</summary>
    public bool Contains(string key) => _values.ContainsKey(key);

    /// <summary>Reads the value of <paramref name="key"/> when it has one.</summary>
    public bool TryGet(string key, out string value)
    {
        if (_values.TryGetValue(key, out var found))
        {
            value = found;
            return true;
        }
        value = "";
        return false;
    }

    /// <summary>The value of <paramref name="key"/>, or <paramref name="fallback"/> when it has none.</summary>
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var value) ? value : fallback;

    /// <summary>The value of <paramref name="key"/>; throws naming the key (never a value) when it has none.</summary>
    public string Require(string key) =>
        _values.TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"setting '{key}' is not set");

    /// <summary>The value of <paramref name="key"/> as a number, or <paramref name="fallback"/> when it has none; throws naming the key when it is not a number.</summary>
    public double GetNumber(string key, double fallback) =>
        !_values.TryGetValue(key, out var value) ? fallback
        : double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double n) && double.IsFinite(n) ? n
        : throw new FormatException($"setting '{key}' must be a number");

    /// <summary>The value of <paramref name="key"/> as true or false, or <paramref name="fallback"/> when it has none; throws naming the key otherwise.</summary>
    public bool GetBool(string key, bool fallback) =>
        !_values.TryGetValue(key, out var value) ? fallback
        : bool.TryParse(value, out bool b) ? b
        : throw new FormatException($"setting '{key}' must be true or false");

    /// <summary>The number of keys only: values may be secrets and never reach a log.</summary>
    public override string ToString() => $"settings ({Count} keys)";
}
