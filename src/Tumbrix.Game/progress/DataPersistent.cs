using System.Text.Json;
using Tumbrix.Engine.Platform;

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

    public const string BackupSuffix = RecordFile.BackupSuffix;
    public const string TempSuffix = RecordFile.TempSuffix;

    public static string FullPath(string path, bool saveInPersistentFolder) =>
        saveInPersistentFolder ? Application.persistentDataPath + "/" + path : path;

    // Saved through a RecordFile: written beside, flushed, swapped in, the previous file kept as
    // the backup. Failures are left to the caller.
    public static void SaveData<T>(string path, T? data, bool saveInPersistentFolder) where T : class
    {
        if (data == null)
            return;
        var file = new RecordFile(FullPath(path, saveInPersistentFolder), "record");
        file.Write(data);
        Debug.Log("Saving " + file.Path + " success!");
    }

    public static T? ReadDataExist<T>(string path, bool saveInPersistentFolder) where T : class
    {
        string full = FullPath(path, saveInPersistentFolder);
        try
        {
            RegularRead read = RegularFile.TryRead(full, RecordFile.MaxBytes, out byte[]? bytes, out string failure);
            if (read != RegularRead.Ok)
            {
                Debug.Log($"Reading {full} failed: {(read == RegularRead.Missing ? "it is missing" : failure)}");
                return null;
            }
            return JsonSerializer.Deserialize<T>(bytes!, Json);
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
