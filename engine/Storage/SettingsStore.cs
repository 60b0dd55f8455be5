using System.Text.Json;

namespace Chopline.Engine;

/// <summary>
/// Integers and floats by text key, kept in one file. Changes are written at the end of the frame
/// (and on quit) by replacing the file atomically, so a crash never leaves half a store.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly string? path;
    private readonly EngineLog log;
    private bool dirty;

    /// <summary>A store kept in memory only.</summary>
    public SettingsStore(EngineLog log) => this.log = log;

    /// <summary>A store backed by a file; a missing file is an empty store, a corrupt one is set aside.</summary>
    public SettingsStore(string path, EngineLog log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    public string? FilePath => path;

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var value) ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        var hadFloat = floats.Remove(key);
        if (hadFloat || !ints.TryGetValue(key, out var old) || old != value)
        {
            ints[key] = value;
            dirty = true;
        }
    }

    public void SetFloat(string key, float value)
    {
        var hadInt = ints.Remove(key);
        if (hadInt || !floats.TryGetValue(key, out var old) || !old.Equals(value))
        {
            floats[key] = value;
            dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        dirty |= ints.Remove(key) | floats.Remove(key);
    }

    /// <summary>Forgets every key; the file is rewritten at the next save.</summary>
    public void DeleteAll()
    {
        dirty |= ints.Count + floats.Count > 0;
        ints.Clear();
        floats.Clear();
    }

    /// <summary>Writes pending changes to the file.</summary>
    public void Save()
    {
        if (!dirty || path == null)
        {
            dirty = false;
            return;
        }
        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(new StoredSettings(ints, floats), StoredSettingsContext.Default.StoredSettings);
            AtomicFile.Write(path, json);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"settings could not be saved to {path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (path == null || !File.Exists(path))
        {
            return;
        }
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllBytes(path), StoredSettingsContext.Default.StoredSettings)
                ?? throw new JsonException("empty document");
            foreach (var (key, value) in stored.Ints ?? new())
            {
                ints[key] = value;
            }
            foreach (var (key, value) in stored.Floats ?? new())
            {
                floats[key] = value;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ints.Clear();
            floats.Clear();
            var aside = path + ".corrupt";
            try
            {
                File.Copy(path, aside, overwrite: true);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                aside = "nowhere (" + copyError.Message + ")";
            }
            log.Error($"settings file {path} is unreadable ({e.Message}); starting from defaults, the old file is kept as {aside}");
        }
    }
}
