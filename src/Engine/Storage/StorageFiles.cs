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
// to a temporary file in the same folder that then takes the old file's place in one
// rename, the old file staying behind as the backup. A half-written save can therefore
// never replace a good one, even if the game is killed mid-write: the rename only happens
// once every byte has reached the system's file cache, and that outlives our process.
//
// Only a crash of the whole machine can lose what is still in the cache. A flushed write
// (the main record, the core record) forces its bytes to the disk before the rename, and
// with them every cached write made since the last flush, then makes the renames durable
// by flushing the folders. A cached write (a saved variable: the wallet and the depth are
// saved after every broken fragment, dozens of times a second) skips that wait, so a
// power cut loses at most what was saved since the last flushed write (the periodic main
// save), and the loader falls back to the backup or to defaults for any file it damaged.
public sealed partial class Storage
{
    // Cached writes not yet forced to the disk, and the folders whose renames are not.
    private readonly HashSet<string> unflushedFiles = new();
    private readonly HashSet<string> unflushedFolders = new();
    // Cached writes held back until the frame ends, by path in the order first asked for:
    // what the file would hold after every one of them, less the old file's tail.
    private readonly Dictionary<string, byte[]> heldWrites = new();
    private readonly List<string> heldOrder = new();
    private int holdDepth;

    /// <summary>
    /// From here to the matching <see cref="EndHoldingWrites"/> (the frame loop brackets each
    /// frame's logic), cached writes are held in memory and written once per file when the
    /// hold ends: a file saved after every broken fragment is then written once a frame, with
    /// the bytes the last save would have left. A load, a flushed write or
    /// <see cref="WriteHeldWrites"/> writes them out first, so nothing reads a stale file.
    /// </summary>
    public void BeginHoldingWrites() => holdDepth++;

    public void EndHoldingWrites()
    {
        if (holdDepth == 0) return;
        if (--holdDepth == 0) WriteHeldWrites();
    }

    /// <summary>Writes every held write now (in the order they were first asked for);
    /// whoever deletes or reads save files directly calls this first.</summary>
    public void WriteHeldWrites()
    {
        if (heldOrder.Count == 0) return;
        var order = heldOrder.ToArray();
        heldOrder.Clear();
        foreach (string path in order)
        {
            if (!heldWrites.Remove(path, out var bytes)) continue;
            WriteNow(path, bytes, flushToDisk: false, out _);
        }
    }

    private void Hold(string path, ReadOnlySpan<byte> record)
    {
        string key = Path.GetFullPath(path);
        if (heldWrites.TryGetValue(key, out var earlier))
        {
            // Overwritten from byte 0, as the file would be: a shorter record leaves the
            // earlier one's tail behind it.
            if (record.Length >= earlier.Length) heldWrites[key] = record.ToArray();
            else record.CopyTo(earlier);
            return;
        }
        heldWrites[key] = record.ToArray();
        heldOrder.Add(key);
    }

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
    /// folder when it is missing. Returns false (and leaves the old file as it was, and the
    /// backup unless the disk failed half-way through the write) when the disk refuses;
    /// <paramref name="error"/> then says why. The write is flushed to the disk, with every
    /// cached write before it.
    /// </summary>
    public bool TryWriteRecord(string path, ReadOnlySpan<byte> record, out string? error) =>
        TryWriteRecord(path, record, flushToDisk: true, out error);

    /// <summary>
    /// As <see cref="TryWriteRecord(string, ReadOnlySpan{byte}, out string?)"/>; with
    /// <paramref name="flushToDisk"/> false the bytes are left in the system's file cache
    /// (safe against the game being killed, not against a power cut) until the next flushed
    /// write or <see cref="FlushCachedWrites"/>.
    /// </summary>
    public bool TryWriteRecord(string path, ReadOnlySpan<byte> record, bool flushToDisk, out string? error)
    {
        if (record.Length > MaxRecordBytes)
        {
            // It could never be read back: keep the old file rather than write one we would call damaged.
            error = $"the record is {record.Length} bytes, more than the {MaxRecordBytes} a save file may hold";
            return false;
        }
        if (!flushToDisk && holdDepth > 0)
        {
            // Written when the frame ends; a disk that refuses then is ignored like any
            // refused cached write (the next save tries again).
            Hold(path, record);
            error = null;
            return true;
        }
        WriteHeldWrites();
        return WriteNow(path, record, flushToDisk, out error);
    }

    private bool WriteNow(string path, ReadOnlySpan<byte> record, bool flushToDisk, out string? error)
    {
        string temp = path + TemporarySuffix;
        bool reusedBackup = false;
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (flushToDisk) FlushCachedWrites();
            bool hadFile = File.Exists(path);
            reusedBackup = hadFile && ReuseBackupAsTemporary(path, temp);
            using (var output = new FileStream(temp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None))
            {
                output.Write(record);
                if (hadFile) CopyTail(path, record.Length, output);
                output.SetLength(output.Position);
                output.Flush(flushToDisk);
            }
            if (hadFile && File.Exists(path)) File.Replace(temp, path, BackupPathOf(path), ignoreMetadataErrors: true);
            else File.Move(temp, path, overwrite: true);
            if (flushToDisk)
            {
                unflushedFiles.Remove(full);
                if (!string.IsNullOrEmpty(folder)) FlushFolder(folder);
            }
            else
            {
                unflushedFiles.Add(full);
                if (!string.IsNullOrEmpty(folder)) unflushedFolders.Add(folder);
            }
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The old file is untouched; the backup goes back where it was (a write that
            // failed half-way leaves it damaged, and a load then sets it aside).
            if (!reusedBackup || !TryMove(temp, BackupPathOf(path))) TryDelete(temp);
            error = e.Message;
            return false;
        }
    }

    /// <summary>Forces every cached write since the last flush to the disk, with the renames
    /// that put it in place. Files that have gone since are skipped; a refusing disk is
    /// ignored (the next flushed write tries again).</summary>
    public void FlushCachedWrites()
    {
        WriteHeldWrites();
        if (unflushedFiles.Count == 0 && unflushedFolders.Count == 0) return;
        foreach (string file in unflushedFiles)
        {
            try
            {
                using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                RandomAccess.FlushToDisk(handle);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone or unreadable: nothing of it left to keep.
            }
        }
        unflushedFiles.Clear();
        foreach (string folder in unflushedFolders) FolderSync.Flush(folder);
        unflushedFolders.Clear();
    }

    private void FlushFolder(string folder)
    {
        FolderSync.Flush(folder);
        unflushedFolders.Remove(folder);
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
        WriteHeldWrites();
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

    // The backup is about to be replaced by the current file, so its disk space is taken
    // over for the new bytes: deleting a file and creating another on every save costs far
    // more than rewriting one in place (freeing blocks makes the disk discard them). The file
    // and its backup swap roles at the replacement, exactly as with a fresh temporary file.
    // Without a current file the backup is kept, since it is the only good copy.
    private static bool ReuseBackupAsTemporary(string path, string temp)
    {
        string backup = BackupPathOf(path);
        if (File.Exists(temp) || Directory.Exists(temp) || !File.Exists(backup)) return false;
        // A fresh temporary file will do when the move fails.
        return TryMove(backup, temp);
    }

    private static bool TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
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
