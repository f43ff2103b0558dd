using System.Globalization;
using System.Text.Json;

namespace Zento.Services;

/// <summary>
/// Stored preferences in one JSON file: strings, integers and floats by key, each key holding one kind. Reading a key of
/// another kind gives the default. <see cref="Save"/> writes a temporary file in the same folder, flushes it to the disk
/// and renames it over the file, so a crash leaves either the old or the new content, never half of one. A damaged or
/// unreadable file gives the defaults with a line on the engine console; it never stops start-up.
/// </summary>
public sealed class PreferenceStore
{
    private const string TempSuffix = ".tmp";
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    // Saves from two threads would share the temporary file; one at a time keeps each write whole.
    private readonly object _saveLock = new();

    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Runs after the temporary file is written and flushed, before it replaces the file; lets a test crash there.</summary>
    internal Action? BeforeReplace { get; set; }

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public bool HasKey(string key)
    {
        lock (_lock)
            return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
            _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_lock)
            _values.Clear();
    }

    /// <summary>Writes every value to the file, crash-safe. A failure is logged and the values stay in memory.</summary>
    public bool Save()
    {
        lock (_saveLock)
            return SaveNow();
    }

    private bool SaveNow()
    {
        byte[] json;
        lock (_lock)
            json = Serialize();
        var folder = Path.GetDirectoryName(FilePath)!;
        var temp = FilePath + TempSuffix;
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(json);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ZentoConsole.LogError($"Preferences could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        lock (_lock)
            return _values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            _values[key] = value;
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                var type = entry.Value.GetProperty("type").GetString();
                var value = entry.Value.GetProperty("value");
                _values[entry.Name] = type switch
                {
                    "string" => value.GetString() ?? "",
                    "int" => value.GetInt32(),
                    "float" => value.GetSingle(),
                    _ => throw new InvalidDataException($"unknown kind '{type}' of key '{entry.Name}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException
                                       or KeyNotFoundException or FormatException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            ZentoConsole.LogWarning($"Stored preferences in {FilePath} are damaged; starting from the defaults ({e.Message}).");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case string s:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", s);
                        break;
                    case int i:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", i);
                        break;
                    case float f when float.IsFinite(f):
                        writer.WriteString("type", "float");
                        writer.WriteNumber("value", f);
                        break;
                    case float f:
                        // JSON has no infinity or NaN; they are kept as text and read back as the default.
                        writer.WriteString("type", "string");
                        writer.WriteString("value", f.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
