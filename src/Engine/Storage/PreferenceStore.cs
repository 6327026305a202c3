using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// Integers, floats and strings by key, kept in one JSON file. Writes go to a temporary file that is then
/// renamed over the old one, so a crash mid-write keeps the previous values. The host saves at the end of a
/// frame in which something changed (the file is written on a worker, so the frame goes on), and at quit.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Larger preference files are taken as damaged.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly object _gate = new();
    // One write at a time: a later snapshot must not be overtaken by an older one.
    private readonly object _writeGate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly LogStream? _log;
    private bool _dirty;

    // Every snapshot is numbered when taken; a write never replaces the file with an older one than it holds.
    private long _snapshots;
    private long _written;
    private readonly object _backgroundGate = new();
    private Task _background = Task.CompletedTask;

    // Set when the file at start could not be read or kept aside: it is then never written over.
    private bool _leaveFileAlone;

    public PreferenceStore(string filePath, LogStream? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = filePath;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when a change has not reached the file yet.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, out object? v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, out object? v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => TryGet(key, out object? v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0)
            {
                _values.Clear();
                _dirty = true;
            }
        }
    }

    /// <summary>Writes the file now, atomically.</summary>
    public void Save()
    {
        if (_leaveFileAlone)
        {
            throw new IOException("preference store: " + FilePath + " could not be read at start and is left as it is");
        }

        lock (_writeGate)
        {
            (Dictionary<string, object> values, long number) = TakeSnapshot();
            try
            {
                Write(values, number);
            }
            catch
            {
                lock (_gate)
                {
                    _dirty = true;
                }

                throw;
            }
        }
    }

    /// <summary>
    /// Takes the values now and writes them on a worker when something changed, so the caller does not wait for
    /// the disk; a failure is logged and retried at the next change. <see cref="WaitForWrites"/> waits for it.
    /// </summary>
    public void SaveIfDirtyInBackground()
    {
        if (!IsDirty)
        {
            return;
        }

        if (_leaveFileAlone)
        {
            SaveIfDirty();
            return;
        }

        (Dictionary<string, object> values, long number) = TakeSnapshot();
        lock (_backgroundGate)
        {
            _background = _background.ContinueWith(_ => WriteLogged(values, number), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Returns once every write begun by <see cref="SaveIfDirtyInBackground"/> has ended.</summary>
    public void WaitForWrites()
    {
        Task pending;
        lock (_backgroundGate)
        {
            pending = _background;
        }

        pending.GetAwaiter().GetResult();
    }

    /// <summary>Saves when something changed; a failure is logged and retried at the next change.</summary>
    public void SaveIfDirty()
    {
        if (!IsDirty)
        {
            return;
        }

        if (_leaveFileAlone)
        {
            // Said once at start; this run's values are kept in memory only.
            lock (_gate)
            {
                _dirty = false;
            }

            return;
        }

        try
        {
            Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error("preference store: cannot write " + FilePath + ": " + ex.Message);
            lock (_gate)
            {
                _dirty = false;
            }
        }
    }

    private (Dictionary<string, object> Values, long Number) TakeSnapshot()
    {
        lock (_gate)
        {
            _dirty = false;
            return (new Dictionary<string, object>(_values, StringComparer.Ordinal), ++_snapshots);
        }
    }

    private void Write(Dictionary<string, object> values, long number)
    {
        lock (_writeGate)
        {
            if (number < _written)
            {
                return;
            }

            AtomicFile.Write(FilePath, System.Text.Encoding.UTF8.GetBytes(Serialize(values)));
            _written = number;
        }
    }

    private void WriteLogged(Dictionary<string, object> values, long number)
    {
        try
        {
            Write(values, number);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error("preference store: cannot write " + FilePath + ": " + ex.Message);
        }
    }

    private bool TryGet(string key, out object? value)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out value);
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out object? old) && old.Equals(value))
            {
                return;
            }

            _values[key] = value;
            _dirty = true;
        }
    }

    private static string Serialize(Dictionary<string, object> values)
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (KeyValuePair<string, object> pair in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (pair.Value)
            {
                case int i:
                    ints[pair.Key] = i;
                    break;
                case float f:
                    floats[pair.Key] = float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case string s:
                    strings[pair.Key] = s;
                    break;
            }
        }

        var root = new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        string text;
        try
        {
            // A file far past what any set of preferences needs is damage, not data: reading it whole would
            // take the process's memory with it.
            long length = new FileInfo(FilePath).Length;
            text = length > MaxFileBytes
                ? throw new InvalidDataException("it holds " + length + " bytes, more than the " + MaxFileBytes + " a preference file may")
                : File.ReadAllText(FilePath);
        }
        catch (InvalidDataException ex)
        {
            KeepDamagedAside(ex);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _leaveFileAlone = true;
            _log?.Error("preference store: cannot read " + FilePath + " (" + ex.Message + "); starting empty, the file is left as it is");
            return;
        }

        try
        {
            foreach (KeyValuePair<string, object> pair in Parse(text))
            {
                _values[pair.Key] = pair.Value;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or FormatException)
        {
            KeepDamagedAside(ex);
        }
    }

    // A damaged file is kept aside, not overwritten, so nothing is lost for good.
    private void KeepDamagedAside(Exception ex)
    {
        _values.Clear();
        string aside = FilePath + ".damaged";
        try
        {
            File.Copy(FilePath, aside, overwrite: true);
            _log?.Error("preference store: " + FilePath + " is damaged (" + ex.Message + "); kept as " + aside + ", starting empty");
        }
        catch (Exception copyFailure) when (copyFailure is IOException or UnauthorizedAccessException)
        {
            _leaveFileAlone = true;
            _log?.Error("preference store: " + FilePath + " is damaged (" + ex.Message + ") and cannot be kept aside ("
                + copyFailure.Message + "); starting empty, the file is left as it is");
        }
    }

    // Every way a file can be wrong ends here as one of the three exceptions the loader keeps aside: a repeated
    // key or section, a value of the wrong kind, a null, or text that is not JSON.
    private static Dictionary<string, object> Parse(string text)
    {
        using JsonDocument document = JsonDocument.Parse(text);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the preference file is not a JSON object");
        }

        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty section in root.EnumerateObject())
        {
            if (!sections.Add(section.Name))
            {
                throw new InvalidDataException("section '" + section.Name + "' appears more than once");
            }

            Func<JsonElement, object>? read = section.Name switch
            {
                "ints" => ReadInt,
                "floats" => ReadFloat,
                "strings" => ReadString,
                _ => null,
            };
            if (read is null || section.Value.ValueKind != JsonValueKind.Object)
            {
                continue;
            }

            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in section.Value.EnumerateObject())
            {
                if (!keys.Add(p.Name))
                {
                    throw new InvalidDataException("key '" + p.Name + "' appears more than once in '" + section.Name + "'");
                }

                values[p.Name] = read(p.Value);
            }
        }

        return values;
    }

    private static object ReadInt(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : throw new InvalidDataException("an int value is " + e.ValueKind);

    // Non-finite floats are stored as strings ("NaN", "Infinity").
    private static object ReadFloat(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetSingle(),
        JsonValueKind.String => float.Parse(e.GetString()!, CultureInfo.InvariantCulture),
        _ => throw new InvalidDataException("a float value is " + e.ValueKind),
    };

    private static object ReadString(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new InvalidDataException("a string value is " + e.ValueKind);
}
