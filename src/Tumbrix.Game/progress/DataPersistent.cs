using System.Text.Json;

// Records as JSON files in the per-user data folder. Objects are rebuilt only as the type the
// caller names, never from type information in the file, so a save file cannot make the game
// construct anything else.
public static class DataPersistent
{
    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";

    public static string FullPath(string path, bool saveInPersistentFolder) =>
        saveInPersistentFolder ? Application.persistentDataPath + "/" + path : path;

    // Written to a temporary file, flushed to the disk, then swapped in; the file it replaces
    // is kept beside it with the backup suffix. A torn write therefore never leaves a half
    // record under the real name. Failures are left to the caller.
    public static void SaveData<T>(string path, T? data, bool saveInPersistentFolder) where T : class
    {
        if (data == null)
            return;
        string full = FullPath(path, saveInPersistentFolder);
        string temp = full + TempSuffix;
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, data, Json);
            stream.Flush(flushToDisk: true);
        }
        if (File.Exists(full))
            File.Replace(temp, full, full + BackupSuffix, ignoreMetadataErrors: true);
        else
            File.Move(temp, full);
        Debug.Log("Saving " + full + " success!");
    }

    public static T? ReadDataExist<T>(string path, bool saveInPersistentFolder) where T : class
    {
        string full = FullPath(path, saveInPersistentFolder);
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            return JsonSerializer.Deserialize<T>(stream, Json);
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Debug.Log($"Reading {full} failed: {e.Message}");
            return null;
        }
    }

    public static T? ReadDataExist<T>(byte[] bytes) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, Json);
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Debug.Log($"Reading a record from {bytes.Length} bytes failed: {e.Message}");
            return null;
        }
    }

    public static T? ReadDataExist<T>(Stream stream) where T : class
    {
        try
        {
            using (stream)
                return JsonSerializer.Deserialize<T>(stream, Json);
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Debug.Log($"Reading a record from a stream failed: {e.Message}");
            return null;
        }
    }

    public static void ClearData(string path, bool saveInPersistentFolder)
    {
        File.Delete(FullPath(path, saveInPersistentFolder));
    }

    static bool IsReadFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or ArgumentException;
}
