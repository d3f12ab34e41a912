using System.Text;
using System.Text.Json;

namespace Engine.Platform;

/// <summary>
/// The key-value store that survives restarts: ints, floats and strings in one JSON file. Changes are
/// written at the end of the frame they happen in (or at once by <see cref="Save"/>), atomically: a temp
/// file is written and flushed to disk, then renamed over the old one, so a crash leaves either the old
/// or the new file, never half of one. A damaged file is set aside (".corrupt") and the store starts empty.
/// </summary>
public sealed class Preferences
{
    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Log _log;

    public string FilePath { get; }
    /// <summary>True when there are changes not yet on disk.</summary>
    public bool IsDirty { get; private set; }

    public Preferences(string filePath, Log log)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)Math.Clamp(e.Int, int.MinValue, int.MaxValue) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? "" : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, float.IsFinite(value) ? value : 0, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == entry) return;
        _values[key] = entry;
        IsDirty = true;
    }

    /// <summary>Writes the store now. Failures are logged and the changes stay pending for the next try.</summary>
    public bool Save()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(dir);
            var bytes = Serialize();
            var temp = FilePath + ".tmp";
            // Owner-only: the store can hold sign-in tokens, which other local users must not read.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"preferences could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    internal void SaveIfDirty()
    {
        if (IsDirty) Save();
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in _values)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Float: w.WriteNumber("float", e.Float); break;
                    default: w.WriteString("string", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        // A temp file left by a crash mid-save is incomplete by definition: the renamed file is the truth.
        try { if (File.Exists(FilePath + ".tmp")) File.Delete(FilePath + ".tmp"); } catch (IOException) { }
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt64(out long iv)) _values[p.Name] = new Entry(Kind.Int, iv, 0, null);
                else if (p.Value.TryGetProperty("float", out var f) && f.TryGetDouble(out double fv)) _values[p.Name] = new Entry(Kind.Float, 0, fv, null);
                else if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) _values[p.Name] = new Entry(Kind.String, 0, 0, s.GetString());
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _values.Clear();
            _log.Warning($"preferences file {FilePath} is damaged and was set aside; starting empty ({e.GetType().Name})");
            try { File.Move(FilePath, FilePath + ".corrupt", overwrite: true); } catch (IOException) { }
        }
    }
}
