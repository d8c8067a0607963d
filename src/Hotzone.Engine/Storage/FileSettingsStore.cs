using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hotzone.Engine.Storage;

/// <summary>
/// Settings kept in <c>settings.json</c> in a folder: a JSON object of key → 32-bit integer.
/// Reads and writes work on memory at once. <see cref="Commit"/> (once a frame, before a scene swap and at
/// quit) hands the changes made since the last commit to a background writer as one whole snapshot, so
/// writes that belong together land together. The writer creates a fresh temporary file beside the store,
/// flushes it to disk, renames it over the store and flushes the folder: a crash leaves the old or the new file.
/// A file that cannot be read is moved aside to <c>settings.json.bad-&lt;UTC time&gt;</c> and the store starts empty;
/// a file with some bad values keeps its good ones and a copy of the original is set aside. When the folder
/// cannot be written the store keeps working in memory. Each case logs one line.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.json";

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly Action<string> log;
    bool dirty;

    // the writer's side, under gate
    readonly object gate = new();
    KeyValuePair<string, int>[]? pending;
    bool writing;
    string? failure;
    volatile bool persistent = true;
    bool failureLogged;

    public string Folder { get; }
    public string FilePath { get; }
    /// <summary>Where each save is written before it is renamed over the store.</summary>
    public string TempPath => AtomicFile.TempPathOf(FilePath);

    /// <summary>False once the folder turned out not to be writable; values then live in memory only.</summary>
    public bool IsPersistent => persistent;

    /// <summary>Where an unreadable store was moved at open, or where a copy of a store with bad values was put.</summary>
    public string? SetAsidePath { get; private set; }

    public FileSettingsStore(string folder, Action<string>? log = null)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        this.log = log ?? (_ => { });
        Load();
    }

    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    public IReadOnlyDictionary<string, int> Values => values;

    /// <summary>True while changes wait for the next <see cref="Commit"/>.</summary>
    public bool HasUncommittedChanges => dirty;

    /// <summary>Hands every change since the last commit to the writer as one snapshot; returns at once.</summary>
    public void Commit()
    {
        ReportFailure();
        if (!dirty) return;
        dirty = false;
        if (!persistent) return;
        var snapshot = values.ToArray();
        lock (gate)
        {
            pending = snapshot; // a snapshot still waiting is older: the newer one replaces it
            if (writing) return;
            writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => WriteLoop(), null);
    }

    /// <summary>Commits and waits until every snapshot handed over is on disk (or has failed).</summary>
    public void Flush()
    {
        Commit();
        WaitForWrites();
        ReportFailure();
    }

    /// <summary>Waits until the writer has saved every snapshot handed to it; commits nothing.</summary>
    internal void WaitForWrites()
    {
        lock (gate)
            while (writing) Monitor.Wait(gate);
    }

    /// <summary>Flushes; the store stays usable.</summary>
    public void Dispose() => Flush();

    void ReportFailure()
    {
        string? message;
        lock (gate) message = failure;
        if (message is null || failureLogged) return;
        failureLogged = true;
        log(message);
    }

    void WriteLoop()
    {
        while (true)
        {
            KeyValuePair<string, int>[]? snapshot;
            lock (gate)
            {
                snapshot = pending;
                pending = null;
                if (snapshot is null || !persistent)
                {
                    writing = false;
                    Monitor.PulseAll(gate);
                    return;
                }
            }
            try { Save(snapshot); }
            catch (Exception e)
            {
                // IO errors above all; anything else must not leave the writer marked busy either
                persistent = false;
                lock (gate) failure = $"Settings cannot be saved to {FilePath} ({e.Message}); keeping them in memory for this run.";
            }
        }
    }

    void Save(KeyValuePair<string, int>[] snapshot) => AtomicFile.Replace(FilePath, stream => Write(stream, snapshot));

    void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // a fresh installation
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(e.Message);
            return;
        }
        var bad = new List<string>();
        if (!TryParse(bytes, values, bad, out string? error))
        {
            values.Clear();
            MoveAside(error);
        }
        else if (bad.Count > 0) KeepGoodValues(bad);
    }

    /// <summary>
    /// Reads a store file into <paramref name="into"/>. Keys whose value is not a 32-bit integer are left out and
    /// named in <paramref name="badKeys"/>; false (saying what is wrong) when the file as a whole cannot be read.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, int> into, List<string> badKeys, out string error)
    {
        error = "";
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty)
        {
            error = "the file is empty";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), ReaderOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"expected a JSON object of key to integer, found {root.ValueKind}";
                return false;
            }
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                {
                    read[p.Name] = v;
                    badKeys.Remove(p.Name);
                }
                else
                {
                    read.Remove(p.Name);
                    if (!badKeys.Contains(p.Name)) badKeys.Add(p.Name);
                }
            }
            foreach (var (k, v) in read) into[k] = v;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // a key with a broken escape (lone surrogate)
            error = e.Message;
            return false;
        }
    }

    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    void MoveAside(string reason)
    {
        try
        {
            SetAsidePath = AsideFiles.Move(FilePath);
            log($"Settings store {FilePath} could not be read ({reason}); moved it to {SetAsidePath} and started from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leave the unreadable file untouched rather than overwrite it.
            persistent = false;
            log($"Settings store {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); started from defaults, keeping settings in memory for this run.");
        }
    }

    void KeepGoodValues(List<string> bad)
    {
        string names = string.Join(", ", bad.Select(k => JsonSerializer.Serialize(Clip(k), ClipOptions)));
        string what = $"dropped {bad.Count} value{(bad.Count == 1 ? "" : "s")} that {(bad.Count == 1 ? "is" : "are")} not a 32-bit integer ({names}), kept the other {values.Count}";
        try
        {
            SetAsidePath = AsideFiles.Copy(FilePath);
            dirty = true; // the next commit writes the good values back without the bad ones
            log($"Settings store {FilePath}: {what}; the original is kept as {SetAsidePath}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy the original must stay as it is: keep this run's settings in memory.
            persistent = false;
            log($"Settings store {FilePath}: {what}; the original could not be copied aside ({e.Message}), so settings stay in memory for this run.");
        }
    }

    static readonly JsonSerializerOptions ClipOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static void Write(Stream stream, KeyValuePair<string, int>[] snapshot)
    {
        Array.Sort(snapshot, (a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var writer = new Utf8JsonWriter(stream, WriterOptions);
        writer.WriteStartObject();
        foreach (var (k, v) in snapshot) writer.WriteNumber(k, v);
        writer.WriteEndObject();
        writer.Flush();
        stream.Write("\n"u8);
    }
}
