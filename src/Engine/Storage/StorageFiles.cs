namespace DigEngine;

/// <summary>Where a loaded record came from.</summary>
public enum StoredRecordSource
{
    /// <summary>Neither the file nor its backup held a usable record.</summary>
    Missing,
    /// <summary>The file itself.</summary>
    File,
    /// <summary>The file was missing or unusable and its backup was used (and put back in its place).</summary>
    Backup,
}

/// <summary>A record read from the data directory, with the files that had to be set aside.</summary>
public sealed record StoredRecord<T>(StoredRecordSource Source, T? Value, IReadOnlyList<string> MovedAside, string? Problem)
    where T : class;

// Saves are written as if the file were opened without truncation and overwritten from
// byte 0 (a shorter record leaves the old tail behind its end marker), but the bytes go
// to a temporary file in the same folder that is flushed to disk and then takes the old
// file's place in one rename, the old file staying behind as the backup. A half-written
// save can therefore never replace a good one.
public sealed partial class Storage
{
    /// <summary>The most of a file a record may occupy; loads read no further.</summary>
    public const int MaxRecordBytes = 1 << 20;

    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged";
    public const string TemporarySuffix = ".tmp";

    /// <summary>The data directory followed by <paramref name="suffix"/> (e.g. "/TavrinCore.dat").</summary>
    public string PathInData(string suffix) => DataDirectory + suffix;

    public static string BackupPathOf(string path) => path + BackupSuffix;

    /// <summary>
    /// Saves <paramref name="record"/> at <paramref name="path"/>: the file ends up holding the
    /// record followed by whatever the old file held past the record's length. Creates the
    /// folder when it is missing. Returns false (and leaves the old file and backup as they
    /// were) when the disk refuses; <paramref name="error"/> then says why.
    /// </summary>
    public bool TryWriteRecord(string path, ReadOnlySpan<byte> record, out string? error)
    {
        string temp = path + TemporarySuffix;
        if (record.Length > MaxRecordBytes)
        {
            // It could never be read back: keep the old file rather than write one we would call damaged.
            error = $"the record is {record.Length} bytes, more than the {MaxRecordBytes} a save file may hold";
            return false;
        }
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            bool hadFile = File.Exists(path);
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                output.Write(record);
                if (hadFile) CopyTail(path, record.Length, output);
                output.Flush(flushToDisk: true);
            }
            if (hadFile && File.Exists(path)) File.Replace(temp, path, BackupPathOf(path), ignoreMetadataErrors: true);
            else File.Move(temp, path, overwrite: true);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryDelete(temp);
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Loads the record at <paramref name="path"/> through <paramref name="parse"/> (which
    /// returns null, with a reason, for bytes it cannot use). A file that cannot be read or
    /// parsed is renamed with a ".damaged" suffix (numbered so that none is overwritten),
    /// then the backup is tried the same way; a usable backup is put back in the file's
    /// place. Without either the record is missing.
    /// </summary>
    public StoredRecord<T> ReadRecord<T>(string path, Func<byte[], (T? Value, string? Problem)> parse) where T : class
    {
        var movedAside = new List<string>();
        string? problem = null;
        if (File.Exists(path))
        {
            var (value, why) = TryLoad(path, parse);
            if (value != null) return new StoredRecord<T>(StoredRecordSource.File, value, movedAside, null);
            problem = why;
            MoveAside(path, movedAside);
        }
        string backup = BackupPathOf(path);
        if (File.Exists(backup))
        {
            var (value, why) = TryLoad(backup, parse);
            if (value != null)
            {
                if (!File.Exists(path)) RestoreFromBackup(backup, path);
                return new StoredRecord<T>(StoredRecordSource.Backup, value, movedAside, problem);
            }
            problem ??= why;
            MoveAside(backup, movedAside);
        }
        return new StoredRecord<T>(StoredRecordSource.Missing, null, movedAside, problem);
    }

    /// <summary>The first <see cref="MaxRecordBytes"/> bytes of a file (a record never runs
    /// further; anything beyond is old tail). Throws when the file cannot be read.</summary>
    public static byte[] ReadRecordBytes(string path)
    {
        using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[(int)Math.Min(input.Length, MaxRecordBytes)];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = input.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>Renames a file out of the way with the ".damaged" suffix, adding a number when
    /// an earlier one exists. Returns the new path, or null if the file could not be moved.</summary>
    public static string? MoveAside(string path)
    {
        for (int n = 0; n < 1000; n++)
        {
            string target = n == 0 ? path + DamagedSuffix : $"{path}{DamagedSuffix}.{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken in the meantime: try the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private static (T? Value, string? Problem) TryLoad<T>(string path, Func<byte[], (T? Value, string? Problem)> parse) where T : class
    {
        byte[] bytes;
        try
        {
            bytes = ReadRecordBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"cannot be read: {e.Message}");
        }
        try
        {
            var (value, problem) = parse(bytes);
            return value != null ? (value, null) : (null, problem ?? "damaged");
        }
        catch (Exception e)
        {
            return (null, $"damaged ({e.GetType().Name}: {e.Message})");
        }
    }

    private static void MoveAside(string path, List<string> movedAside)
    {
        string? target = MoveAside(path);
        if (target != null) movedAside.Add(target);
    }

    private void RestoreFromBackup(string backup, string path)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(backup);
            TryWriteRecord(path, bytes, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The backup stays where it is and is read again next time.
        }
    }

    private static void CopyTail(string path, int from, Stream output)
    {
        try
        {
            using var old = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (old.Length <= from) return;
            old.Position = from;
            old.CopyTo(output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable old file has no tail we could keep.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next save overwrites it.
        }
    }
}
