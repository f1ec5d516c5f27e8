using Bowhold.Engine.Diagnostics;

namespace Bowhold.Engine.Storage;

/// <summary>How a <see cref="FileSettingsStore"/> found its file when it opened.</summary>
public enum SettingsLoadOutcome
{
    /// <summary>No file and no backup: a first run, the store starts empty.</summary>
    FirstRun,

    /// <summary>The file was read.</summary>
    Loaded,

    /// <summary>The file was damaged or missing and the backup was read instead.</summary>
    RestoredFromBackup,

    /// <summary>The file (and the backup, if any) was damaged: set aside, the store starts empty.</summary>
    StartedEmpty,
}

/// <summary>
/// A settings store kept in memory and committed to one JSON file in the data folder at the end of
/// a frame in which a value changed. A commit writes a temporary file beside the real one, flushes
/// it to disk, renames it over the old file (which becomes the backup) and flushes the folder, so
/// the file on disk is always either the old one or the new one, never a torn mix.
/// A damaged file never stops the game: it is set aside under a new name, logged, and the store
/// starts from the backup or empty. Failed commits are logged and retried with a growing pause.
/// </summary>
public sealed class FileSettingsStore : TableSettingsStore
{
    public const string DefaultFileName = "save.json";

    /// <summary>The longest pause between two commit attempts after repeated failures, in frames (about a minute at 60 fps).</summary>
    public const int DefaultMaxRetryIntervalFrames = 3600;

    private readonly Log _log;
    private readonly List<string> _setAside = [];

    private bool _dirty;
    private int _framesUntilRetry;
    private int _failureStreak;
    private string? _lastLoggedFault;

    /// <summary>Damaged files that could not be moved away yet: no commit may replace them until they are.</summary>
    private readonly List<string> _blockedDamaged = [];

    private readonly List<DamagedValue> _damagedValues = [];

    /// <summary>The bytes of the file as it was read at opening (2 KB for a save), for evidence of damaged values found later.</summary>
    private byte[]? _loadedBytes;

    private bool _reportTaken;

    /// <summary>Opens (or starts) the store kept in <paramref name="fileName"/> inside <paramref name="dataFolder"/>.</summary>
    /// <exception cref="ArgumentException">The folder is empty or the file name is not a plain file name.</exception>
    public FileSettingsStore(string dataFolder, string fileName, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrWhiteSpace(dataFolder)) throw new ArgumentException("the settings store needs a data folder, not an empty path", nameof(dataFolder));
        if (fileName.Length == 0 || fileName is "." or ".." || fileName.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"settings file name '{fileName}' must be a plain file name without folders", nameof(fileName));

        _log = log;
        Folder = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(Folder, fileName);
        Load();
    }

    /// <summary>Opens the save file (<see cref="DefaultFileName"/>) in a data folder.</summary>
    public FileSettingsStore(string dataFolder, Log log) : this(dataFolder, DefaultFileName, log) { }

    public string Folder { get; }

    /// <summary>The file's name in the data folder; it may be a link to the real file elsewhere.</summary>
    public string FilePath { get; }

    /// <summary>
    /// The file a commit replaces: <see cref="FilePath"/>, or the file it links to. A player who links
    /// the save into a synced folder keeps saving there: the link is committed through, never replaced.
    /// </summary>
    public string TargetPath => ResolveTarget();

    /// <summary>The previous file, kept beside the one a commit replaces.</summary>
    public string BackupPath => TargetPath + ".bak";

    /// <summary>Where a commit writes before the rename, beside the file it replaces; left behind only by a commit cut short.</summary>
    public string TempPath => TargetPath + ".tmp";

    /// <summary>Values of the file that could not be used when the store opened; each of them reads as absent.</summary>
    public override IReadOnlyList<DamagedValue> DamagedValues => _damagedValues;

    /// <summary>The copy of the file kept as evidence of its damaged values, if one was made.</summary>
    public string? EvidencePath { get; private set; }

    public SettingsLoadOutcome LoadOutcome { get; private set; }

    /// <summary>The damaged files moved aside when the store opened (or at a later commit), with their new paths.</summary>
    public IReadOnlyList<string> SetAsidePaths => _setAside;

    /// <summary>Values changed since the last successful commit.</summary>
    public bool IsDirty => _dirty;

    /// <summary>Successful commits so far.</summary>
    public int CommitCount { get; private set; }

    /// <summary>Failed commit attempts so far.</summary>
    public int FailedCommitCount { get; private set; }

    /// <summary>Why the latest commit attempt failed; null once a commit succeeds.</summary>
    public string? LastCommitError { get; private set; }

    /// <summary>The cap of the pause between retries, in frames.</summary>
    public int MaxRetryIntervalFrames { get; set; } = DefaultMaxRetryIntervalFrames;

    // ---- values ----

    protected override void Changed() => _dirty = true;

    // ---- commit ----

    public override void CommitIfDirty()
    {
        if (!_dirty) return;
        if (_framesUntilRetry > 0)
        {
            _framesUntilRetry--;
            return;
        }
        TryCommit();
    }

    public override bool CommitNow() => !_dirty || TryCommit();

    private bool TryCommit()
    {
        try
        {
            WriteFile();
        }
        catch (Exception ex)
        {
            TryDelete(TempPath);
            RecordFailure(ex.Message);
            return false;
        }
        _dirty = false;
        CommitCount++;
        if (_failureStreak > 0)
            _log.Info($"settings file '{FilePath}' written again after {_failureStreak} failed attempt(s)");
        _failureStreak = 0;
        _framesUntilRetry = 0;
        _lastLoggedFault = null;
        LastCommitError = null;
        return true;
    }

    private void WriteFile()
    {
        while (_blockedDamaged.Count > 0)
        {
            // A damaged file is still in the way; it must be kept, so nothing is written until it moves.
            string blocked = _blockedDamaged[0];
            if (!TrySetAside(blocked, out string? moved, out string? why))
                throw new IOException($"damaged file '{blocked}' cannot be set aside ({why}), so it is not overwritten");
            _setAside.Add(moved!);
            _log.Warning($"settings file '{blocked}' set aside as '{moved}'");
            _blockedDamaged.RemoveAt(0);
        }

        Directory.CreateDirectory(Folder);
        ClearTheWay(throwIfBlocked: true);
        string target = TargetPath, temp = target + ".tmp", backup = target + ".bak";
        byte[] bytes = SaveFileFormat.Serialize(Ints, Floats);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (File.Exists(target))
            File.Replace(temp, target, backup, ignoreMetadataErrors: true); // the old file becomes the backup
        else
            File.Move(temp, target, overwrite: true);
        DirectorySync.TryFlush(Path.GetDirectoryName(target) ?? Folder);
    }

    /// <summary>
    /// Sets aside anything but a plain file standing where the temporary file or the backup goes (a
    /// folder named save.json.bak would make every commit fail, for the whole run).
    /// </summary>
    private void ClearTheWay(bool throwIfBlocked)
    {
        foreach (string path in new[] { TempPath, BackupPath })
        {
            if (RegularFile.OddKind(path) is not { } kind) continue;
            if (TrySetAside(path, out string? moved, out string? why))
            {
                _setAside.Add(moved!);
                _log.Warning($"{kind} named '{path}' stood in the way of saving; set aside as '{moved}'");
            }
            else if (throwIfBlocked)
                throw new IOException($"{kind} named '{path}' stands in the way of saving and cannot be set aside ({why})");
            else
                _log.Warning($"{kind} named '{path}' stands in the way of saving and cannot be set aside ({why}); saving will fail until it is moved");
        }
    }

    private string ResolveTarget()
    {
        try
        {
            if (new FileInfo(FilePath).LinkTarget is null) return FilePath;
            string? final = File.ResolveLinkTarget(FilePath, returnFinalTarget: true)?.FullName;
            if (final is null) return FilePath;
            // Only a link to a plain file (or to one not written yet, in a folder that exists) is committed through;
            // a link to a device or a folder is set aside like any damaged file, and nothing is written beside its target.
            bool plain = File.Exists(final) ? RegularFile.OddKind(final) is null : Directory.Exists(Path.GetDirectoryName(final));
            return plain ? final : FilePath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A link that cannot be followed (a loop) is treated as damaged when read; a commit then replaces it.
            return FilePath;
        }
    }

    private void RecordFailure(string fault)
    {
        FailedCommitCount++;
        _failureStreak++;
        LastCommitError = fault;
        // Back off: wait 1, 3, 7, 15 ... frames between attempts, up to the cap.
        int shift = Math.Min(_failureStreak, 30);
        long pause = (1L << shift) - 1;
        _framesUntilRetry = (int)Math.Min(pause, Math.Max(0, MaxRetryIntervalFrames));

        // Log the first failure, a new kind of fault, and then only at doubling counts, so a disk that
        // stays read-only does not fill the log.
        bool powerOfTwo = (_failureStreak & (_failureStreak - 1)) == 0;
        if (fault != _lastLoggedFault || powerOfTwo)
        {
            _lastLoggedFault = fault;
            _log.Warning($"settings file '{FilePath}' could not be written ({fault}); attempt {_failureStreak}, will retry");
        }
    }

    // ---- load ----

    private void Load()
    {
        if (RegularFile.OddKind(TempPath) is null && File.Exists(TempPath))
        {
            // A commit was cut short before its rename: the real file is still the previous one, intact.
            if (TryDelete(TempPath)) _log.Info($"removed '{TempPath}' left by an interrupted save");
        }

        LoadFiles();
        ClearTheWay(throwIfBlocked: false);
    }

    private void LoadFiles()
    {
        // Taken before a damaged file is set aside: the backup of a linked save is beside the file it links to.
        string backupPath = BackupPath;
        var primary = TryRead(FilePath);
        if (primary.Content is not null)
        {
            Fill(primary.Content, FilePath, primary.Bytes!);
            LoadOutcome = SettingsLoadOutcome.Loaded;
            return;
        }

        string? primaryNote = null;
        if (primary.Fault is not null)
        {
            primaryNote = SetAsideDamaged(FilePath, primary.Fault);
        }

        var backup = TryRead(backupPath);
        if (backup.Content is not null)
        {
            Fill(backup.Content, backupPath, backup.Bytes!);
            LoadOutcome = SettingsLoadOutcome.RestoredFromBackup;
            // Write the file back from the backup at the first commit, so the next start reads it directly.
            _dirty = true;
            _log.Warning(primaryNote is null
                ? $"settings file '{FilePath}' is missing; starting from the backup '{backupPath}'"
                : $"{primaryNote}; starting from the backup '{backupPath}'");
            return;
        }

        string? backupNote = backup.Fault is null ? null : SetAsideDamaged(backupPath, backup.Fault);
        if (primaryNote is null && backupNote is null)
        {
            LoadOutcome = SettingsLoadOutcome.FirstRun;
            return;
        }
        LoadOutcome = SettingsLoadOutcome.StartedEmpty;
        if (primaryNote is not null) _log.Warning($"{primaryNote}; no usable backup, starting as on a first run");
        if (backupNote is not null) _log.Warning(backupNote);
    }

    private void Fill(SaveFileContent content, string path, byte[] bytes)
    {
        foreach (var (k, v) in content.Ints) Ints[k] = v;
        foreach (var (k, v) in content.Floats) Floats[k] = v;
        _loadedBytes = bytes;
        if (content.Damaged.Count == 0) return;

        // The file had the right shape: only its bad values are lost, each key reading as absent.
        _damagedValues.AddRange(content.Damaged);
        foreach (var d in content.Damaged) _log.Warning($"settings file '{path}': {d.Fault}; the key is read as absent");
        KeepAsEvidence($"{content.Damaged.Count} damaged value(s)");
        // Write a clean file at the first commit, so the damage is not read again at the next start.
        _dirty = true;
    }

    /// <summary>
    /// Keeps a copy of the file as it was read (once), beside it under a set-aside name, when some of
    /// its values could not be used; the file itself stays until the next commit replaces it, so
    /// nothing is lost if the game stops before then. Returns the copy's path, or null when there is
    /// no file read or the copy cannot be written (logged).
    /// </summary>
    public override string? KeepAsEvidence(string why)
    {
        if (EvidencePath is not null) return EvidencePath;
        if (_loadedBytes is null) return null;
        try
        {
            for (int n = 1; ; n++)
            {
                string candidate = $"{FilePath}.damaged-{n}";
                if (Taken(candidate)) continue;
                using (var stream = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write(_loadedBytes);
                    stream.Flush(flushToDisk: true);
                }
                EvidencePath = candidate;
                _setAside.Add(candidate);
                _log.Warning($"settings file '{FilePath}' had {why}; a copy of it is kept as '{candidate}'");
                return candidate;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"settings file '{FilePath}' had {why}; no copy of it could be kept ({ex.Message})");
            return null;
        }
    }

    /// <summary>How the file was found when the store opened; handed out once, to whoever tells the player.</summary>
    public override SettingsLoadReport? TakeLoadReport()
    {
        if (_reportTaken) return null;
        _reportTaken = true;
        return new SettingsLoadReport(FilePath, LoadOutcome, [.. _setAside], [.. _damagedValues], EvidencePath);
    }

    private readonly record struct ReadResult(SaveFileContent? Content, string? Fault, byte[]? Bytes = null);

    /// <summary>Reads and parses a file; a missing file is neither content nor fault.</summary>
    private static ReadResult TryRead(string path)
    {
        try
        {
            if (Directory.Exists(path)) return new(null, "a folder is in its place");
            var info = new FileInfo(path);
            if (info.LinkTarget is not null && !File.Exists(path))
            {
                string? final;
                try { final = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName; }
                catch (IOException) { return new(null, "it is a link that leads round in a loop"); }
                // A link to a file not written yet (a synced folder set up before the first save): the first commit writes it.
                if (final is not null && Directory.Exists(Path.GetDirectoryName(final))) return new(null, null);
                return new(null, $"it is a link to '{info.LinkTarget}', which cannot be read");
            }
            byte[] bytes;
            try { bytes = RegularFile.ReadAllBytes(path, SaveFileFormat.MaxFileBytes); }
            catch (FileNotFoundException) { return new(null, null); }
            return new(SaveFileFormat.Parse(bytes), null, bytes);
        }
        catch (SaveFileDamagedException ex)
        {
            return new(null, ex.Message);
        }
        catch (Exception ex) when (ex is NotAFileException or FileTooLargeException)
        {
            return new(null, ex.Message);
        }
        catch (UnauthorizedAccessException ex)
        {
            return new(null, $"it cannot be read: {ex.Message}");
        }
        catch (IOException ex)
        {
            return new(null, $"it cannot be read: {ex.Message}");
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong with the file, the game still starts.
            return new(null, $"it cannot be read: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Moves a damaged file out of the way and returns the log text that tells what happened.</summary>
    private string SetAsideDamaged(string path, string fault)
    {
        if (TrySetAside(path, out string? moved, out string? why))
        {
            _setAside.Add(moved!);
            return $"settings file '{path}' is damaged ({fault}); set aside as '{moved}'";
        }
        // It cannot be moved: keep it untouched and let no commit replace it until it can be.
        _blockedDamaged.Add(path);
        return $"settings file '{path}' is damaged ({fault}) and cannot be set aside ({why}); it is kept as it is and saving waits until it can be moved";
    }

    private bool TrySetAside(string path, out string? moved, out string? why)
    {
        moved = null;
        why = null;
        try
        {
            for (int n = 1; ; n++)
            {
                string candidate = $"{path}.damaged-{n}";
                if (Taken(candidate)) continue;
                if (Directory.Exists(path)) Directory.Move(path, candidate);
                else File.Move(path, candidate);
                moved = candidate;
                return true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return false;
        }
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
