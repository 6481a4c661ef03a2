using System.Text;
using System.Text.Json;
using Zandori.Engine.Logging;

namespace Zandori.Engine.Settings;

/// <summary>
/// Small integer and string values that outlive the process ("PlayedGames", "lastGlobalChatMessage"), kept in one JSON
/// object in a file of a given folder: <c>{"PlayedGames":3,"lastGlobalChatMessage":"-Nx..."}</c>.
/// A key holds one value: setting an integer replaces a string of the same key and the other way round.
/// Changes live in memory until <see cref="Save"/>, which replaces the file atomically (temporary file, then rename),
/// so a crash leaves either the old or the new file, never half of one. A file that cannot be read or parsed is logged
/// as a warning and the settings start empty. Thread-safe; meant for the main thread.
/// </summary>
public sealed class StoredSettings
{
    /// <summary>The file name used when none is given.</summary>
    public const string DefaultFileName = "settings.json";

    private readonly object gate = new();

    // Saves are serialised so two of them never share the temporary file; Get and Set stay unblocked meanwhile.
    private readonly object saveGate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>Loads the settings stored in <paramref name="folder"/> (created on the first save when missing).</summary>
    public StoredSettings(string folder, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        FilePath = Path.Combine(Path.GetFullPath(folder), fileName);
        Load();
    }

    /// <summary>The full path of the settings file.</summary>
    public string FilePath { get; }

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    /// <summary>Stores an integer under <paramref name="key"/>.</summary>
    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    /// <summary>Stores a string under <paramref name="key"/>.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>True when a value of either kind is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    /// <summary>Removes the value stored under <paramref name="key"/>, if any.</summary>
    public void DeleteKey(string key)
    {
        lock (gate)
        {
            values.Remove(key);
        }
    }

    /// <summary>
    /// Writes every value to the file atomically. Returns false (and logs an error) when the file cannot be written;
    /// the values stay in memory and the old file, if any, is left untouched.
    /// </summary>
    public bool Save()
    {
        lock (saveGate)
        {
            byte[] json;
            lock (gate)
            {
                json = Serialize();
            }

            return WriteAtomically(json);
        }
    }

    private bool WriteAtomically(byte[] json)
    {
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(json);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"StoredSettings: could not save {FilePath}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                if (value is int i)
                {
                    writer.WriteNumber(key, i);
                }
                else
                {
                    writer.WriteString(key, (string)value);
                }
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"StoredSettings: could not read {FilePath}, starting empty: {e.Message}");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold a JSON object");
            }

            // Walking the properties in order makes a key written twice take its later value.
            foreach (var property in document.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.Number when property.Value.TryGetInt32(out var i):
                        values[property.Name] = i;
                        break;
                    case JsonValueKind.String:
                        values[property.Name] = property.Value.GetString()!;
                        break;
                    default:
                        Log.Warning($"StoredSettings: ignoring \"{property.Name}\" in {FilePath}: not an integer or a string");
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            Log.Warning($"StoredSettings: {FilePath} is corrupt, starting empty: {e.Message}");
        }
        catch (DecoderFallbackException e)
        {
            values.Clear();
            Log.Warning($"StoredSettings: {FilePath} is corrupt, starting empty: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leaving a stray temporary file behind is harmless; the next save overwrites it.
        }
    }
}
