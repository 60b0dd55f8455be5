using System.Text;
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
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string CorruptSuffix = ".corrupt";
    private const int MaxCorruptCopies = 1000;
    private const float RetryInterval = 5f;
    private bool dirty;
    private float retryAt;
    private string? lastFailure;

    /// <summary>A store kept in memory only.</summary>
    public SettingsStore(EngineLog log) => this.log = log;

    /// <summary>A store backed by a file; a missing file is an empty store, a corrupt one is set aside.</summary>
    public SettingsStore(string path, EngineLog log)
    {
        this.path = path;
        this.log = log;
        // A kill mid-save leaves its temporary file; nothing else would ever remove it.
        var removed = AtomicFile.RemoveLeftovers(path);
        if (removed > 0)
        {
            log.Info($"removed {removed} temporary files of {Path.GetFileName(path)} left by an interrupted save");
        }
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

    /// <summary>Writes pending changes to the file now, whatever failed before (at quit and in tests).</summary>
    public void Save()
    {
        retryAt = 0f;
        SaveWhenDue(float.MaxValue);
    }

    /// <summary>
    /// Serialises the settings once without writing them, while the game loads: where code is compiled as it runs,
    /// the first serialisation compiles the serializer's, which held up the end of the first frame by about 10 ms.
    /// </summary>
    public void PrepareSave() => _ = Serialised();

    /// <summary>
    /// Writes pending changes unless the last write failed less than a retry interval ago (by the given clock),
    /// so a folder that cannot be written costs one attempt every few seconds, not one a frame.
    /// </summary>
    public void SaveWhenDue(float realTime)
    {
        if (!dirty || path == null)
        {
            dirty = false;
            return;
        }
        if (realTime < retryAt)
        {
            return;
        }
        try
        {
            AtomicFile.Write(path, Serialised());
            dirty = false;
            if (lastFailure != null)
            {
                lastFailure = null;
                log.Info($"settings saved to {path} again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            retryAt = realTime == float.MaxValue ? 0f : realTime + RetryInterval;
            // The same failure again says nothing new.
            if (e.Message != lastFailure)
            {
                lastFailure = e.Message;
                // The message may end a sentence of its own; the line goes on after it.
                log.Error($"settings could not be saved to {path}: {e.Message.TrimEnd('.')}; retrying every {RetryInterval:0} s");
            }
        }
    }

    private byte[] Serialised() => JsonSerializer.SerializeToUtf8Bytes(new StoredSettings(ints, floats), StoredSettingsContext.Default.StoredSettings);

    private void Load()
    {
        if (path == null || !File.Exists(path))
        {
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(WithoutByteOrderMark(File.ReadAllBytes(path)));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file holds no object");
            }
            foreach (var section in document.RootElement.EnumerateObject())
            {
                LoadSection(section);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            ints.Clear();
            floats.Clear();
            log.Error($"settings file {path} is unreadable ({e.Message}); starting from defaults, the old file is kept as {KeepAside()}");
        }
    }

    /// <summary>Many editors begin a UTF-8 file with a byte-order mark, which the JSON reader refuses; it says nothing.</summary>
    private ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] content)
    {
        var mark = Encoding.UTF8.Preamble;
        if (!content.AsSpan().StartsWith(mark))
        {
            return content;
        }
        log.Info($"settings file {path} begins with a UTF-8 byte-order mark; it is read without it");
        return content.AsMemory(mark.Length);
    }

    private void LoadSection(JsonProperty section)
    {
        var isInts = section.NameEquals(IntsSection);
        if (!isInts && !section.NameEquals(FloatsSection))
        {
            log.Warning($"settings file {path}: unknown section '{section.Name}' is ignored");
            return;
        }
        if (section.Value.ValueKind != JsonValueKind.Object)
        {
            log.Warning($"settings file {path}: section '{section.Name}' is not a list of keys; its values are dropped");
            return;
        }
        foreach (var entry in section.Value.EnumerateObject())
        {
            var value = entry.Value;
            if (isInts && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var whole))
            {
                ints[entry.Name] = whole;
            }
            else if (!isInts && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number))
            {
                floats[entry.Name] = number;
            }
            else
            {
                // One bad value costs only its own key.
                log.Warning($"settings key '{entry.Name}' has a bad value ({Shorten(value.GetRawText())}); it is dropped");
            }
        }
    }

    /// <summary>Copies the file under the first free numbered name, so no earlier copy is overwritten.</summary>
    private string KeepAside()
    {
        for (var n = 0; n < MaxCorruptCopies; n++)
        {
            var aside = path + CorruptSuffix + (n == 0 ? "" : "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            try
            {
                if (!File.Exists(aside))
                {
                    File.Copy(path!, aside, overwrite: false);
                    return aside;
                }
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken meanwhile: try the next number.
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                return "nowhere (" + copyError.Message + ")";
            }
        }
        return $"nowhere ({MaxCorruptCopies} copies are kept already)";
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
