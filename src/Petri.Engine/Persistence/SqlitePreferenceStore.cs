using System.Collections.Concurrent;

namespace Petri.Engine;

/// <summary>
/// The saved preference store: one SQLite file, read once at open into memory, written back in the background.
/// </summary>
/// <remarks>
/// <para>
/// Reads never touch the disk. A set that changes a value marks its key dirty; a set to the current value does
/// nothing, so an autosave that rewrites every key costs a few dictionary lookups. At <see cref="EndFrame"/> the
/// dirty entries are copied under a short lock into a hand-over buffer, and a writer thread commits them in one
/// transaction, at most once per <see cref="WriteBackInterval"/>. A pending <see cref="DeleteAll"/> and the sets
/// after it go into the same transaction, the delete first.
/// </para>
/// <para>
/// Failures never stop the game: a damaged file is moved aside and the store starts empty; a folder or file that
/// cannot be written turns saving off (progress stays in memory, one error line); a write-back that fails at run
/// time keeps its changes and retries at the next write-back. Log lines raised on the writer thread are passed to
/// the log on the owner thread, at the next <see cref="EndFrame"/>, <see cref="Commit"/> or <see cref="Dispose"/>.
/// </para>
/// <para>Not thread-safe: call it from one thread, the main thread.</para>
/// </remarks>
public sealed partial class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>The write-back interval when none is given.</summary>
    public static readonly TimeSpan DefaultWriteBackInterval = TimeSpan.FromSeconds(0.5);

    private readonly ILog log;
    private readonly string folder;

    // Owner-thread state: what the game sees, and what changed since the last hand-over.
    private readonly PreferenceTable table = new();
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private bool deleteAllDirty;

    // Play time since the last periodic backup, and whether one is due at the next hand-over.
    private double playedSinceBackup;
    private bool backupDue;
    private bool disposed;

    // Lines raised on the writer thread, written to the log on the owner thread.
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> pendingLog = new();

    private SqlitePreferenceStore(string filePath, ILog log, TimeSpan writeBackInterval, int busyTimeoutSeconds, BackupPolicy? backups, IReadOnlyCollection<string>? knownKeys)
    {
        this.knownKeys = knownKeys;
        FilePath = filePath;
        folder = Path.GetDirectoryName(filePath) ?? filePath;
        this.log = log;
        WriteBackInterval = writeBackInterval;
        this.busyTimeoutSeconds = busyTimeoutSeconds;
        this.backups = backups;
    }

    /// <summary>The full path of the save file.</summary>
    public string FilePath { get; }

    /// <summary>The shortest time between two background write-backs.</summary>
    public TimeSpan WriteBackInterval { get; }

    /// <summary>
    /// False when the file could not be opened for writing at open: progress is then kept in memory only.
    /// Run-time write failures do not change it; they are retried.
    /// </summary>
    public bool SavingEnabled
    {
        get => savingEnabled && !takenOver;
        private set => savingEnabled = value;
    }

    private bool savingEnabled;

    // Set by the writer when another process took the save's lock over: nothing more is written.
    private volatile bool takenOver;

    /// <summary>Whether saving is off because another copy of the game holds the save (it started on it, or took it over).</summary>
    public bool InUseElsewhere => inUseAtStart || takenOver;

    private bool inUseAtStart;

    /// <summary>What the write-backs have done so far. May wait for a write-back in progress.</summary>
    public WriteBackStats Stats
    {
        get
        {
            lock (connectionLock)
            {
                return stats;
            }
        }
    }

    public IReadOnlyCollection<string> Keys => table.Keys;

    public SaveState State => !SavingEnabled ? SaveState.Off : failing ? SaveState.Failing : SaveState.Saving;

    public string? Problem => !SavingEnabled ? problem : failing ? failingProblem : null;

    public string? Notice => notice;

    /// <summary>The error of the last failed write, while writes fail; null once one lands again.</summary>
    public string? LastFailure => failing ? lastFailure : null;

    /// <summary>
    /// Whether everything set so far is in the file: saving is on, nothing is waiting and the last write landed.
    /// After <see cref="Dispose"/> it tells whether the run's last save reached the file.
    /// </summary>
    public bool UpToDate
    {
        get
        {
            if (!SavingEnabled || failing || dirty.Count > 0 || deleteAllDirty)
            {
                return false;
            }

            lock (gate)
            {
                return handover.Count == 0 && !handoverDeleteAll;
            }
        }
    }

    /// <summary>
    /// Opens the store on <paramref name="filePath"/>, creating the folder and the file when missing. Never throws
    /// for a bad file or folder: it logs what happened and falls back as described on the type.
    /// </summary>
    /// <param name="writeBackInterval">The shortest time between two background write-backs; half a second when null.</param>
    /// <param name="backups">When given, the store backs the save up at start and then at this policy's interval, off the main thread.</param>
    /// <param name="knownKeys">The keys the game writes: from a save crowded with far more keys than any save holds, these are still read, whatever else it holds.</param>
    public static SqlitePreferenceStore Open(string filePath, ILog log, TimeSpan? writeBackInterval = null, BackupPolicy? backups = null, IReadOnlyCollection<string>? knownKeys = null)
        => Open(filePath, log, writeBackInterval, forceReadOnlyOpen: false, busyTimeoutSeconds: 2, backups, knownKeys);

    /// <param name="forceReadOnlyOpen">Tests: open the writing connection read-only, as a write-protected file would be.</param>
    /// <param name="busyTimeoutSeconds">How long a write waits for another connection's lock before it fails.</param>
    internal static SqlitePreferenceStore Open(string filePath, ILog log, TimeSpan? writeBackInterval, bool forceReadOnlyOpen, int busyTimeoutSeconds, BackupPolicy? backups = null, IReadOnlyCollection<string>? knownKeys = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        TimeSpan interval = writeBackInterval ?? DefaultWriteBackInterval;
        if (interval <= TimeSpan.Zero && interval != Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(writeBackInterval), interval, "The write-back interval must be positive.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(busyTimeoutSeconds, 1);

        var store = new SqlitePreferenceStore(Path.GetFullPath(filePath), log, interval, busyTimeoutSeconds, backups, knownKeys);
        store.Initialize(forceReadOnlyOpen);
        return store;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    /// <summary>
    /// Stores a float. A value that is not finite is kept for this run, but the file cannot hold it as a number,
    /// so after a reload the key reads as missing (with a warning).
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => table.GetFloat(key, defaultValue);

    public bool HasKey(string key) => table.HasKey(key);

    public void DeleteAll()
    {
        table.Clear();
        dirty.Clear();
        deleteAllDirty = true;
    }

    /// <summary>Counts play time towards the next periodic backup, which the writer takes once a whole interval of play has passed.</summary>
    public void AddPlayTime(float seconds)
    {
        if (backups is null || !(seconds > 0))
        {
            return;
        }

        playedSinceBackup += seconds;
        if (playedSinceBackup >= backups.Interval.TotalSeconds)
        {
            playedSinceBackup = 0;
            backupDue = true;
        }
    }

    public void EndFrame()
    {
        if (!disposed && (dirty.Count > 0 || deleteAllDirty || backupDue))
        {
            HandOver();
        }

        DrainLog();
    }

    /// <summary>
    /// Writes every change so far to the file on this thread and waits for it (and for a background write-back in
    /// progress). A failure is logged and the changes stay pending; when saving is off it does nothing.
    /// </summary>
    public void Commit()
    {
        if (!disposed)
        {
            CommitNow();
        }

        DrainLog();
    }

    /// <summary>Commits what is pending, stops the writer thread and closes the file.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        StopWriter();
        CommitNow();
        for (int retry = 0; retry < FinalRetries && SavingEnabled && !UpToDate; retry++)
        {
            // The last save matters most: give a passing failure (a lock, a disk that is freeing space) a moment.
            Thread.Sleep(FinalRetryPause);
            CommitNow();
        }

        lock (connectionLock)
        {
            CloseConnection();
        }

        saveLock?.Dispose();
        saveLock = null;
        stopSignal.Dispose();
        startBackupDone.Dispose();
        DrainLog();
    }

    private const int FinalRetries = 3;
    private static readonly TimeSpan FinalRetryPause = TimeSpan.FromMilliseconds(100);

    private void Set(string key, PreferenceValue value)
    {
        // PERF: the autosave rewrites every key four times a second; an unchanged value must cost only the lookup.
        if (table.Set(key, value))
        {
            dirty.Add(key);
        }
    }

    /// <summary>Copies the dirty entries into the writer's hand-over buffer under a short lock, and wakes the writer.</summary>
    private void HandOver()
    {
        if (!SavingEnabled)
        {
            // Nothing is ever written; the values stay in the table.
            dirty.Clear();
            deleteAllDirty = false;
            return;
        }

        lock (gate)
        {
            if (deleteAllDirty)
            {
                // Changes handed over before the delete are superseded by it.
                handover.Clear();
                handoverDeleteAll = true;
            }

            foreach (string key in dirty)
            {
                handover[key] = table[key];
            }

            handoverBackupDue |= backupDue;

            Monitor.Pulse(gate);
        }

        dirty.Clear();
        deleteAllDirty = false;
        backupDue = false;
    }

    private void CommitNow()
    {
        if (!SavingEnabled)
        {
            return;
        }

        if (dirty.Count > 0 || deleteAllDirty)
        {
            HandOver();
        }

        startBackupDone.Wait();
        lock (connectionLock)
        {
            WriteBackLocked();
            TakeDueBackupLocked();
        }
    }

    private void DrainLog()
    {
        while (pendingLog.TryDequeue(out (LogLevel Level, string Message) line))
        {
            log.Write(line.Level, line.Message);
        }
    }
}
