using System.Buffers;
using Microsoft.Win32.SafeHandles;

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
// (the main record, the core record) hands its file, every cached write made since the
// last flush and the folders of their renames to a thread that forces them to the disk,
// so the frame loop never waits for the disk (a busy or spinning one can take tens of
// milliseconds). A cached write (a saved variable: the wallet and the depth are saved
// after every broken fragment, dozens of times a second) is not handed over by itself. A
// power cut therefore loses at most what was saved since the last flushed write had
// reached the disk (moments after the periodic main save), and the loader falls back to
// the backup, which an earlier flush made durable, or to defaults for any file it damaged.
// Quitting waits for the flushes (see FlushCachedWrites).
public sealed partial class Storage
{
    // Cached writes not yet forced to the disk, and the folders whose renames are not.
    private readonly HashSet<string> unflushedFiles = new();
    private readonly HashSet<string> unflushedFolders = new();
    // Every file written so far, by full path: its paths worked out once and its held write.
    private readonly Dictionary<string, SaveFile> files = new();
    // Cached writes held back until the frame ends, in the order first asked for.
    private readonly List<SaveFile> heldOrder = new();
    private int holdDepth;
    // Folders made (or found) by an earlier write. A folder removed since (a reset deletes the
    // saved variables' one) is made again when the temporary file cannot be created in it.
    private readonly HashSet<string> knownFolders = new();

    // A held buffer larger than this is not kept for the next frame.
    private const int KeptBufferBytes = 64 * 1024;

    private sealed class SaveFile
    {
        public SaveFile(string full)
        {
            Full = full;
            Folder = Path.GetDirectoryName(full);
            Temporary = full + TemporarySuffix;
            Backup = full + BackupSuffix;
            Status = new FileInfo(full);
            BackupStatus = new FileInfo(Backup);
        }

        public string Full { get; }
        public string? Folder { get; }
        public string Temporary { get; }
        public string Backup { get; }
        // Refreshed before every write: one status call says whether the file is there and how long.
        public FileInfo Status { get; }
        public FileInfo BackupStatus { get; }

        // The bytes of this storage's last write of the file and the file's length and last
        // write time just after; whether the backup then held the same bytes, and its length
        // and last write time. No bytes: not known (never written, or a write failed).
        public byte[]? Written;
        public int WrittenLength = -1;
        public DateTime WrittenAt;
        public bool BackupSame;
        public long BackupLength;
        public DateTime BackupWrittenAt;

        // What the file would hold after every write held this frame, less the old file's tail.
        public byte[]? Held;
        public int HeldLength;
        public bool IsHeld;

        // What was held when the last frame ended, handed to the save writer; the two
        // buffers change places at every hand-over.
        public byte[]? Handed;
        public int HandedLength;
    }

    // The same files by the fully qualified path they were asked for as, so that a value
    // saved after every broken fragment does not have its path worked out every time.
    private readonly Dictionary<string, SaveFile> filesAskedFor = new();

    private SaveFile FileAt(string path)
    {
        // The values saved on every break hand in the same few path strings each time: those
        // are known by reference, before the path's text is hashed and compared.
        for (int i = 0; i < recentPaths.Length; i++)
        {
            if (ReferenceEquals(recentPaths[i], path)) return recentFiles[i]!;
        }
        if (filesAskedFor.TryGetValue(path, out var known))
        {
            Remember(path, known);
            return known;
        }
        string full = Path.GetFullPath(path);
        if (!files.TryGetValue(full, out var file))
        {
            file = new SaveFile(full);
            files[full] = file;
        }
        // A relative path means another file once the working folder changes.
        if (Path.IsPathFullyQualified(path))
        {
            filesAskedFor[path] = file;
            Remember(path, file);
        }
        return file;
    }

    // The last few fully qualified paths asked for, by reference, and their files.
    private readonly string?[] recentPaths = new string?[4];
    private readonly SaveFile?[] recentFiles = new SaveFile?[4];
    private int nextRecent;

    private void Remember(string path, SaveFile file)
    {
        recentPaths[nextRecent] = path;
        recentFiles[nextRecent] = file;
        nextRecent = (nextRecent + 1) & (recentPaths.Length - 1);
    }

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
        if (--holdDepth > 0) return;
        if (WritesHeldInBackground) HandHeldWritesOver();
        else WriteHeldWrites();
    }

    /// <summary>
    /// When set, the writes held back during a frame are handed to a thread of their own
    /// when the hold ends, instead of being written there and then (see <see cref="SaveWriter"/>).
    /// A kill can then lose the last frame's saves as well as the current one's; every file
    /// stays whole either way. The game's window and its benchmarks set it; tests that read
    /// save files right after a frame leave it off.
    /// </summary>
    public bool WritesHeldInBackground { get; set; }

    // Files handed to the save writer and not yet written; only the writer's thread touches
    // it (and their files' writing state) until the batch is written.
    private readonly List<SaveFile> handedOver = new();

    // While the writer is still on an earlier batch (a slow disk, or frames far faster than
    // the game's own), the writes stay held and later saves of the same files go over them
    // as within a frame: the next batch writes each file once, with the bytes its last save
    // left. Nothing waits for the disk.
    private void HandHeldWritesOver()
    {
        if (heldOrder.Count == 0 || SaveWriter.Busy) return;
        foreach (var file in heldOrder)
        {
            if (!file.IsHeld) continue;
            file.IsHeld = false;
            (file.Held, file.Handed) = (file.Handed, file.Held);
            file.HandedLength = file.HeldLength;
            handedOver.Add(file);
        }
        heldOrder.Clear();
        if (handedOver.Count > 0) SaveWriter.Write(this);
    }

    // On the save writer's thread.
    internal void WriteHandedOver()
    {
        try
        {
            foreach (var file in handedOver)
            {
                WriteNow(file, file.Handed!.AsSpan(0, file.HandedLength), flushToDisk: false, out _);
                if (file.Handed!.Length > KeptBufferBytes) file.Handed = null;
            }
        }
        finally
        {
            handedOver.Clear();
        }
    }

    /// <summary>Writes every held write now (in the order they were first asked for), after
    /// any handed to the save writer; whoever deletes or reads save files directly calls this first.</summary>
    public void WriteHeldWrites()
    {
        SaveWriter.WaitUntilWritten();
        if (heldOrder.Count == 0) return;
        try
        {
            for (int i = 0; i < heldOrder.Count; i++)
            {
                var file = heldOrder[i];
                if (!file.IsHeld) continue;
                file.IsHeld = false;
                WriteNow(file, file.Held!.AsSpan(0, file.HeldLength), flushToDisk: false, out _);
                if (file.Held!.Length > KeptBufferBytes) file.Held = null;
            }
        }
        finally
        {
            foreach (var file in heldOrder) file.IsHeld = false;
            heldOrder.Clear();
        }
    }

    private void Hold(string path, ReadOnlySpan<byte> record)
    {
        var file = FileAt(path);
        if (file.IsHeld)
        {
            // Overwritten from byte 0, as the file would be: a shorter record leaves the
            // earlier one's tail behind it.
            if (record.Length > file.HeldLength)
            {
                if (file.Held!.Length < record.Length) file.Held = new byte[record.Length];
                file.HeldLength = record.Length;
            }
            record.CopyTo(file.Held);
            return;
        }
        if (file.Held == null || file.Held.Length < record.Length) file.Held = new byte[record.Length];
        record.CopyTo(file.Held);
        file.HeldLength = record.Length;
        file.IsHeld = true;
        heldOrder.Add(file);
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
        return WriteNow(FileAt(path), record, flushToDisk, out error);
    }

    // The bytes go to the temporary file (the old backup's, when there is one to take over)
    // through one handle with no buffer of its own; the old file's tail is read only when
    // the old file is longer than the record. On Linux and macOS the old file becomes the
    // backup through a hard link made before the rename, as the system's replace would do,
    // without the status calls and the removal of a backup already moved away that it makes.
    //
    // A cached write that would change neither file is not made: the depth is saved after
    // every broken fragment and mostly holds what it held. That is so only when this storage
    // wrote the file and its backup itself, both with these bytes, and both are still as it
    // left them (there, as long and as last written as then).
    private bool WriteNow(SaveFile file, ReadOnlySpan<byte> record, bool flushToDisk, out string? error)
    {
        bool reusedBackup = false;
        bool backupLinked = false;
        try
        {
            if (file.Folder != null && !knownFolders.Contains(file.Folder)) MakeFolder(file.Folder);
            file.Status.Refresh();
            bool hadFile = file.Status.Exists;
            long oldLength = hadFile ? file.Status.Length : 0;
            DateTime oldWritten = hadFile ? file.Status.LastWriteTimeUtc : default;
            bool oldKnown = hadFile && file.Written != null && oldLength == file.WrittenLength && oldWritten == file.WrittenAt;
            bool sameBytes = oldKnown && record.Length == file.WrittenLength && record.SequenceEqual(file.Written.AsSpan(0, file.WrittenLength));
            if (!flushToDisk && sameBytes && file.BackupSame && BackupAsLeft(file))
            {
                error = null;
                return true;
            }
            file.BackupSame = false;
            file.WrittenLength = -1;
            reusedBackup = hadFile && ReuseBackupAsTemporary(file);
            long end = record.Length;
            DateTime written;
            using (var output = OpenTemporary(file))
            {
                // The old backup's bytes, or a temporary file a crash left: cut when longer.
                long leftLength = RandomAccess.GetLength(output);
                RandomAccess.Write(output, record, 0);
                if (oldLength > record.Length) end = CopyTail(file.Full, record.Length, output);
                if (leftLength > end) RandomAccess.SetLength(output, end);
                written = File.GetLastWriteTimeUtc(output);
            }
            if (!hadFile)
            {
                MoveInPlace(file);
            }
            else
            {
                var link = FileNames.TryLink(file.Full, file.Backup);
                backupLinked = link == FileNames.Result.Done;
                if (backupLinked || link == FileNames.Result.NoSuchFile) MoveInPlace(file);
                else if (File.Exists(file.Full)) File.Replace(file.Temporary, file.Full, file.Backup, ignoreMetadataErrors: true);
                else MoveInPlace(file);
            }
            Remember(file, record, end, written, backupLinked && sameBytes, oldLength, oldWritten);
            unflushedFiles.Add(file.Full);
            if (!string.IsNullOrEmpty(file.Folder)) unflushedFolders.Add(file.Folder);
            if (flushToDisk) FlushInBackground();
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The old file is untouched; the backup goes back where it was (a write that
            // failed half-way leaves it damaged, and a load then sets it aside). Once the old
            // file is linked as the backup, that is the backup, and the new bytes go.
            if (backupLinked || !reusedBackup || !TryMove(file.Temporary, file.Backup)) TryDelete(file.Temporary);
            error = e.Message;
            return false;
        }
    }

    // What a write left: the file's bytes (unless an old tail we did not keep follows them),
    // and whether the backup, linked to the file it replaced, holds the same bytes.
    private static void Remember(SaveFile file, ReadOnlySpan<byte> record, long end, DateTime written,
        bool backupSame, long backupLength, DateTime backupWritten)
    {
        if (end != record.Length || record.Length > KeptBufferBytes)
        {
            file.Written = null;
            return;
        }
        if (file.Written == null || file.Written.Length < record.Length) file.Written = new byte[record.Length];
        record.CopyTo(file.Written);
        file.WrittenLength = record.Length;
        file.WrittenAt = written;
        file.BackupSame = backupSame;
        file.BackupLength = backupLength;
        file.BackupWrittenAt = backupWritten;
    }

    private static bool BackupAsLeft(SaveFile file)
    {
        var backup = file.BackupStatus;
        backup.Refresh();
        return backup.Exists && backup.Length == file.BackupLength && backup.LastWriteTimeUtc == file.BackupWrittenAt;
    }

    // The temporary file takes the file's name in one step.
    private static void MoveInPlace(SaveFile file)
    {
        if (FileNames.TryRename(file.Temporary, file.Full) != FileNames.Result.Done)
            File.Move(file.Temporary, file.Full, overwrite: true);
    }

    private void MakeFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        knownFolders.Add(folder);
    }

    private SafeFileHandle OpenTemporary(SaveFile file)
    {
        try
        {
            return File.OpenHandle(file.Temporary, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
        }
        catch (DirectoryNotFoundException) when (file.Folder != null)
        {
            // The folder went since we last wrote in it.
            knownFolders.Remove(file.Folder);
            MakeFolder(file.Folder);
            return File.OpenHandle(file.Temporary, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
        }
    }

    /// <summary>Forces every cached write since the last flush to the disk, with the renames
    /// that put it in place. Files that have gone since are skipped; a refusing disk is
    /// ignored (the next flushed write tries again).</summary>
    public void FlushCachedWrites()
    {
        WriteHeldWrites();
        FlushInBackground();
        flusher.WaitUntilFlushed(TimeSpan.FromSeconds(10));
    }

    // Hands every write not yet forced to the disk, with the folders of their renames, to
    // the flusher: the frame loop does not wait for the disk.
    private void FlushInBackground()
    {
        if (unflushedFiles.Count == 0 && unflushedFolders.Count == 0) return;
        if (FolderSync.CanFlush)
        {
            var descriptors = new List<int>(unflushedFiles.Count + unflushedFolders.Count);
            foreach (string path in unflushedFiles.Concat(unflushedFolders))
            {
                int fd = FolderSync.OpenForFlush(path);
                if (fd >= 0) descriptors.Add(fd);
            }
            flusher.Flush([.. descriptors]);
        }
        else
        {
            // Elsewhere a flush opens a file handle, which a write beside it would collide
            // with, and folders cannot be flushed.
            foreach (string file in unflushedFiles) FlushFile(file);
        }
        unflushedFiles.Clear();
        unflushedFolders.Clear();
    }

    // One for the process: every storage's flushes go through it in order.
    private static readonly DiskFlusher flusher = new();

    private static void FlushFile(string file)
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
    // Without a current file the backup is kept, since it is the only good copy. A temporary
    // file left by a crash is garbage and is replaced; without a backup (or when it cannot be
    // moved) a fresh temporary file will do.
    private static bool ReuseBackupAsTemporary(SaveFile file) => FileNames.TryRename(file.Backup, file.Temporary) switch
    {
        FileNames.Result.Done => true,
        FileNames.Result.NoSuchFile => false,
        _ => File.Exists(file.Backup) && TryMove(file.Backup, file.Temporary),
    };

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

    // Copies what the old file holds past the record's end; returns where the new file ends.
    private static long CopyTail(string path, int from, SafeFileHandle output)
    {
        long at = from;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var old = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            while (true)
            {
                int n = RandomAccess.Read(old, buffer, at);
                if (n == 0) break;
                RandomAccess.Write(output, buffer.AsSpan(0, n), at);
                at += n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable old file has no tail we could keep (beyond what was copied).
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return at;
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
