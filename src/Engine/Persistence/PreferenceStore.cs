using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key-value preferences kept in one JSON file. Changes are in memory until <see cref="Save"/>, which
/// replaces the file atomically so a crash never leaves half a file.
/// </summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>Opens the store at <paramref name="filePath"/>; a missing file is an empty store.</summary>
    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        // A save cut short (a kill between writing and renaming) leaves its temporary file; the store itself is whole.
        try
        {
            File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary file that cannot go now is replaced by the next save.
        }
        if (!File.Exists(filePath))
            return;
        try
        {
            var loaded = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(filePath));
            if (loaded is not null)
                foreach (var (k, v) in loaded)
                    _values[k] = v;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"preference file '{filePath}' is not valid: {e.Message}", e);
        }
    }

    /// <summary>The file the store is saved to.</summary>
    public string FilePath { get; }

    /// <summary>True when the key has a value.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Removes the key's value; saving makes it last.</summary>
    public void DeleteKey(string key) => _values.Remove(key);

    /// <summary>Removes every value; saving makes it last.</summary>
    public void DeleteAll() => _values.Clear();

    /// <summary>The key's value as a whole number, or the fallback when it is missing or not one.</summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    /// <summary>The key's value as a number, or the fallback when it is missing or not one.</summary>
    public float GetFloat(string key, float fallback = 0) =>
        _values.TryGetValue(key, out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : fallback;

    /// <summary>The key's value as text, or the fallback when it is missing.</summary>
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var s) ? s : fallback;

    /// <summary>Stores a whole number (invariant culture); saving writes it to the file.</summary>
    public void SetInt(string key, int value) => _values[key] = value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stores a number that reads back exactly; saving writes it to the file.</summary>
    public void SetFloat(string key, float value) => _values[key] = value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Stores text; saving writes it to the file.</summary>
    public void SetString(string key, string value) => _values[key] = value;

    /// <summary>
    /// Writes the store to its file. A folder that cannot be written (read-only, or not a folder) throws an
    /// <see cref="IOException"/> naming the file; the file keeps what it held and the store keeps its values.
    /// </summary>
    public void Save()
    {
        var temp = TempPath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, _values);
                // On disk before the rename, so a power cut after it never finds an empty file under the real name.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The next open or save removes it.
            }
            throw new IOException($"cannot save the preferences to '{FilePath}': {e.Message}", e);
        }
    }

    string TempPath => FilePath + ".tmp";
}
