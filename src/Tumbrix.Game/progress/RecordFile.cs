using System.Text.Json;
using Tumbrix.Engine.Platform;

// One record kept in one file, saved so that a crash or a full disk never leaves it half written,
// and read back so that a damaged file never costs the player what its backup holds.
//   NAME       the record
//   NAME.bak   the record before the last save
//   NAME.tmp   the next record while it is being written
// A linked NAME is written through to its target, whose backup sits beside it. Anything else in
// NAME's way (a directory, a pipe, a device) is left alone: the record lives in NAME.alt instead
// and is looked for there first from then on. Only regular files are ever opened, and never in a
// way that can block.
public sealed class RecordFile
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string StandInSuffix = ".alt";
    public const string AsideInfix = ".corrupt-";

    // Far beyond any real record: a bigger file is damaged, and is not read into memory.
    public const int MaxBytes = 4 << 20;

    readonly string _home;
    readonly string _what;
    readonly HashSet<string> _said = new();
    bool _holdSaves;
    bool _keepBackup;
    bool _keepBackupOnce;

    // `what` names the record in log lines ("player record").
    public RecordFile(string path, string what)
    {
        _home = path;
        _what = what;
    }

    // Where the record is written now: NAME, its link's target, or the stand-in.
    public string Path => Resolve();

    // The file the loaded record came from: NAME (or where it points), or a backup.
    public string? LoadedFrom { get; private set; }

    // True when this run must not write: the only copy on disk could not be read or kept aside.
    public bool SavesHeld => _holdSaves;

    // Reads the record, or its backup when the file is missing or damaged; a damaged file is kept
    // aside under a dated name first. Null when neither holds a record. `unusable` names what makes
    // a record that parsed no record at all (a required part missing), or returns null when it is fine.
    // `parse`, when given, builds the record from the file's JSON itself (field by field, so one bad
    // value need not cost the whole record); null from it means the file holds no usable record.
    public T? Load<T>(Func<T, string?>? unusable = null, Func<JsonElement, T?>? parse = null) where T : class
    {
        string path = Resolve();
        LoadedFrom = null;
        Read<T> main = TryRead(path, unusable, parse);
        if (main.Record != null)
        {
            LoadedFrom = path;
            return main.Record;
        }
        if (main.State == ReadState.Unopenable)
        {
            // Locked or forbidden is not damaged: the file may be fine, so it is neither moved nor overwritten.
            Debug.LogError($"{path} exists but cannot be opened; this run leaves the file as it is.");
            _holdSaves = true;
        }
        else if (main.State == ReadState.Damaged && !MoveAside(path, main.Failure!))
        {
            _holdSaves = true;
        }

        foreach (string backup in BackupsOf(path))
        {
            Read<T> spare = TryRead(backup, unusable, parse);
            if (spare.Record != null)
            {
                Debug.LogError(main.State == ReadState.Missing
                    ? $"{path} is missing; continuing from its backup {backup}."
                    : $"{path} could not be used; continuing from its backup {backup}.");
                LoadedFrom = backup;
                return spare.Record;
            }
            if (spare.State == ReadState.Damaged)
                MoveAside(backup, spare.Failure!);
            else if (spare.State == ReadState.Unopenable && backup == path + BackupSuffix)
            {
                // A backup that may still be good is never replaced by a record that did not come from it.
                Debug.LogError($"{backup} exists but cannot be opened; saves leave it as it is.");
                _keepBackup = true;
            }
        }
        return null;
    }

    // Writes the record to NAME.tmp and swaps it in, keeping the file it replaces as NAME.bak; the
    // flush to the disk then happens off the frame (see DiskFlush), the backup standing in for the new
    // file until it is done. The first save, which replaces nothing, is flushed off the frame too: a
    // power cut before its flush costs that save alone, as one during the flush would. A file replaced
    // without a backup to fall back on is flushed before the swap.
    // Failures reach the caller; nothing is written while saves are held.
    public void Write<T>(T record) where T : class
    {
        bool keepBackup = _keepBackup || _keepBackupOnce;
        string path = Resolve();
        if (_holdSaves)
            throw new IOException($"{path} is left untouched this run (it could not be read)");
        string? folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        string temp = FreeTempFor(path);
        try
        {
            // Shared: on Unix an unshared stream locks the file, and this one stays open (to be flushed)
            // after the file is swapped in, where the record is read again.
            var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            try
            {
                JsonSerializer.Serialize(stream, record, DataPersistent.Json);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            string backup = path + BackupSuffix;
            bool withBackup = File.Exists(path) && !keepBackup && !Directory.Exists(backup);
            if (withBackup)
            {
                // The file replaced stays as the backup, so the wait for the disk is left off the frame.
                DiskFlush.Swap(stream, temp, path, backup);
                return;
            }
            if (!File.Exists(path))
            {
                DiskFlush.Later(stream, path);
                File.Move(temp, path);
                _keepBackupOnce = false;
                return;
            }
            using (stream)
                stream.Flush(flushToDisk: true);
            if (!keepBackup)
                SayOnce($"{backup} is a directory; {_what} saves to {path} go on without a backup.");
            File.Move(temp, path, overwrite: true);
            _keepBackupOnce = false;
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    // The backup of the file the record was loaded from, read the same way but left where it is
    // whatever it holds: for taking single values the loaded record could not use. Null when the
    // record came from a backup itself, or the backup is missing or holds no record.
    public T? ReadBackup<T>(Func<JsonElement, T?> parse) where T : class
    {
        string path = Resolve();
        if (LoadedFrom != path)
            return null;
        return TryRead(path + BackupSuffix, null, parse).Record;
    }

    // What a value the game could not use held, for the log: its JSON text, cut short when long.
    public static string Shown(JsonElement value)
    {
        string text = value.GetRawText();
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    // The next write replaces the file without making it the backup: the file holds a value its
    // record could not use, and the backup is still whole.
    public void KeepBackupAtNextWrite() => _keepBackupOnce = true;

    enum ReadState { Missing, Read, Unopenable, Damaged }

    readonly record struct Read<T>(ReadState State, T? Record, string? Failure) where T : class;

    Read<T> TryRead<T>(string path, Func<T, string?>? unusable, Func<JsonElement, T?>? parse) where T : class
    {
        if (Directory.Exists(path) || !File.Exists(path))
            return new Read<T>(ReadState.Missing, null, null);
        byte[]? bytes = null;
        string failure = "";
        for (int attempt = 0; attempt < 2 && bytes == null; attempt++)
        {
            // One retry covers a file held for a moment by another program (a backup tool, an editor).
            if (attempt > 0) Thread.Sleep(50);
            switch (RegularFile.TryRead(path, MaxBytes, out bytes, out failure))
            {
                case RegularRead.Missing:
                    return new Read<T>(ReadState.Missing, null, null);
                case RegularRead.NotRegular:
                    SayOnce($"{path} is not a regular file; it is left alone.");
                    return new Read<T>(ReadState.Missing, null, null);
                case RegularRead.TooBig:
                    Debug.Log($"Reading {path} failed: {failure}");
                    return new Read<T>(ReadState.Damaged, null, failure);
            }
        }
        if (bytes == null)
        {
            Debug.Log($"Reading {path} failed: {failure}");
            return new Read<T>(ReadState.Unopenable, null, failure);
        }
        try
        {
            // A text editor may have saved the file with a UTF-8 byte order mark in front: it is still the record.
            ReadOnlySpan<byte> json = bytes;
            if (json.StartsWith("\uFEFF"u8)) json = json[3..];
            T? record;
            if (parse != null)
            {
                using JsonDocument doc = JsonDocument.Parse(bytes.AsMemory(bytes.Length - json.Length), DocumentOptions);
                record = parse(doc.RootElement);
            }
            else
                record = JsonSerializer.Deserialize<T>(json, DataPersistent.Json);
            string? missing = record == null ? "it holds no record" : unusable?.Invoke(record);
            if (missing == null)
                return new Read<T>(ReadState.Read, record!, null);
            failure = missing;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            failure = e.Message;
        }
        Debug.Log($"Reading {path} failed: {failure}");
        return new Read<T>(ReadState.Damaged, null, failure);
    }

    static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = DataPersistent.Json.AllowTrailingCommas,
        CommentHandling = DataPersistent.Json.ReadCommentHandling,
        MaxDepth = 64,
    };

    IEnumerable<string> BackupsOf(string path)
    {
        yield return path + BackupSuffix;
        if (path != _home)
            yield return _home + BackupSuffix;
    }

    // A damaged file is kept under a dated name before anything takes its place, so that nothing
    // the player had is destroyed.
    bool MoveAside(string path, string failure)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = path + AsideInfix + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = path + AsideInfix + stamp + "-" + n;
        try
        {
            File.Move(path, target);
            Debug.LogError($"{path} could not be read as a {_what} ({failure}); it was kept as {target}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{path} could not be read as a {_what} ({failure}) and could not be kept aside ({e.Message}); it is left as it is and this run does not save.");
            return false;
        }
    }

    // NAME, its link's final target, or the stand-in when NAME (or what it links to) is not a file.
    string Resolve()
    {
        string path = _home;
        string? blocked = null;
        try
        {
            if (new FileInfo(_home).LinkTarget != null)
            {
                FileSystemInfo? target = File.ResolveLinkTarget(_home, returnFinalTarget: true);
                if (target != null)
                    path = target.FullName;
            }
        }
        catch (IOException e)
        {
            blocked = $"a link that cannot be followed ({e.Message})";
        }
        if (blocked == null && Directory.Exists(path))
            blocked = "a directory";
        else if (blocked == null && File.Exists(path) && !IsRegular(path))
            blocked = "not a regular file";
        if (blocked == null)
            return path;
        string standIn = _home + StandInSuffix;
        if (Directory.Exists(standIn) || (File.Exists(standIn) && !IsRegular(standIn)))
        {
            SayOnce($"{_home} is {blocked} and {standIn} is in the way too; this run does not save the {_what}.");
            _holdSaves = true;
        }
        else
            SayOnce($"{_home} is {blocked}; it is left alone and the {_what} is kept in {standIn} instead.");
        return standIn;
    }

    // NAME.tmp, or a name of its own when something that is not ours to remove sits there.
    string FreeTempFor(string path)
    {
        string temp = path + TempSuffix;
        if (!Directory.Exists(temp))
        {
            // A stale temp (a file, a pipe, a link) is ours to remove; opening it could block or write elsewhere.
            if (File.Exists(temp) || new FileInfo(temp).LinkTarget != null)
                File.Delete(temp);
            return temp;
        }
        SayOnce($"{temp} is a directory; {_what} saves are written through a temporary file of another name.");
        return temp + "-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
    }

    void SayOnce(string message)
    {
        if (_said.Add(message))
            Debug.LogError(message);
    }

    static bool IsRegular(string path) => RegularFile.IsRegularOrMissing(path);
}
