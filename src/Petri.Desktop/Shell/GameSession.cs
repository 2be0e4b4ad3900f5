using Petri.Engine;
using Utilities;

namespace Petri.Desktop;

/// <summary>
/// One run of the game: the data folder, the log, the saved-progress store, the content and the world. Shared by
/// the window and the headless runs.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly SerilogLog log;
    private bool disposed;

    private GameSession(SerilogLog log, string dataFolder, string saveFile, IPreferenceStore store, World world, GameContent content)
    {
        this.log = log;
        DataFolder = dataFolder;
        SaveFile = saveFile;
        Store = store;
        World = world;
        Content = content;
    }

    public string DataFolder { get; }

    public string SaveFile { get; }

    public IPreferenceStore Store { get; }

    public World World { get; }

    public GameContent Content { get; }

    public ILog Log => log;

    /// <summary>A line the console shows too (unless quiet): what a player or operator needs to know.</summary>
    public void Announce(string message) => log.Announce(message);

    /// <summary>Whether progress reaches the save file (false when the data folder or the file cannot be written).</summary>
    public bool Saving => IsSaving(Store);

    private static bool IsSaving(IPreferenceStore store) => store is not SqlitePreferenceStore sqlite || sqlite.SavingEnabled;

    /// <summary>Opens everything a run needs. Content problems throw <see cref="ContentException"/> before anything is written.</summary>
    /// <param name="scenario">Scenes and a store prepared elsewhere (the crowded benchmark field) instead of the saved game.</param>
    public static GameSession Open(LaunchOptions options, IHaptics? haptics = null, (SceneRegistry Scenes, IPreferenceStore Store)? scenario = null, ISoundEffects? sounds = null, GameContent? loaded = null)
    {
        // Content first: a bad file must stop the start before the save file is even opened.
        GameContent content = loaded ?? LoadContent();

        string folder = Petri.Engine.DataFolder.Resolve(options.DataDir);
        string? logFile = null;
        string? folderProblem = null;
        try
        {
            Directory.CreateDirectory(folder);
            logFile = Path.Combine(folder, "petri.log");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            folderProblem = ex.Message;
        }

        var log = new SerilogLog(logFile, options.Quiet ? ConsoleDetail.Quiet : options.Verbose ? ConsoleDetail.Verbose : ConsoleDetail.Normal);
        log.Info(GameVersion.LogLine);
        if (folderProblem is not null)
        {
            log.Error($"The data folder {folder} cannot be created ({folderProblem}); progress will not be saved this session.");
        }

        string saveFile = Petri.Engine.DataFolder.SaveFilePath(folder);
        IPreferenceStore store = scenario?.Store ?? SqlitePreferenceStore.Open(saveFile, log, backups: BackupPolicy.Default,
            knownKeys: [.. SavedStateSchema.For(content).Rules.Keys]);

        Dictionary<string, string> values = Services.SettingsFile.Read(folder, log);
        var settings = new GameSettings
        {
            DeveloperMode = options.Dev || values.GetValueOrDefault("PETRI_DEV") == "1",
            Version = GameVersion.Text,
            Values = values,
        };
        IAnalytics analytics = values.GetValueOrDefault(Services.SettingsFile.Analytics) == "0" || folderProblem is not null
            ? new RecordingAnalytics()
            : new Services.FileAnalytics(Path.Combine(folder, "analytics.log"), log);
        var services = new EngineServices
        {
            Prefs = store,
            Log = log,
            Random = options.Seed is int seed ? new SeededRandom(seed) : new SeededRandom(),
            SystemClock = new SystemClock(),
            Haptics = haptics ?? new RecordingHaptics(),
            Sounds = sounds ?? new RecordingSoundEffects(),
            Analytics = analytics,
            Attribution = new Services.LocalAttribution(log),
            Settings = settings,
            Preferences = folderProblem is null ? PreferencesFile.Open(folder, log) : new PlayerPreferences(),
            SaveTransfer = store is SqlitePreferenceStore sqlite && scenario is null ? new StoreSaveTransfer(sqlite, folder, SavedStateSchema.For(content).Refusal) : null,
            FileManager = new Services.SystemFileManager(log),
        };
        var world = new World(services, scenario?.Scenes ?? GameScenes.Create(content));
        world.Screen.Width = options.Width;
        world.Screen.Height = options.Height;
        log.Announce((IsSaving(store) ? $"Petri starting; saved progress in {saveFile}" : "Petri starting without saving") + (settings.DeveloperMode ? " (developer mode)" : ""));
        return new GameSession(log, folder, saveFile, store, world, content);
    }

    /// <summary>
    /// After <see cref="Dispose"/>: whether the run's last save reached the file. False when saving was off or the
    /// last write did not land; null before the end.
    /// </summary>
    /// <summary>The game's content, checked against the art (a bad file throws <see cref="ContentException"/>).</summary>
    public static GameContent LoadContent() => ContentLoader.LoadDefault(SpriteArt.Knows);

    public bool? SavedAtExit { get; private set; }

    /// <summary>Why the progress did not reach the file, after <see cref="Dispose"/>; null when it did.</summary>
    public string? NotSavedBecause { get; private set; }

    /// <summary>Whether the last session that ended in this process left progress unsaved (for the exit code of a window run).</summary>
    public static bool LastEndedUnsaved { get; private set; }

    /// <summary>Ends the run: destroy callbacks, then the store commits and closes.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            World.Shutdown();
        }
        finally
        {
            Store.Dispose();
            if (Store is SqlitePreferenceStore sqlite)
            {
                // Say what is really in the file: a run whose last write failed did not save, whatever it meant to.
                SavedAtExit = sqlite.UpToDate;
                NotSavedBecause = !sqlite.SavingEnabled ? sqlite.Problem ?? "saving was off this session"
                    : sqlite.UpToDate ? null
                    : $"the last save did not reach the file ({sqlite.LastFailure ?? "unknown error"})";
            }
            else
            {
                SavedAtExit = true;
            }

            LastEndedUnsaved = SavedAtExit != true;
            if (SavedAtExit == true)
            {
                log.Announce("Progress saved; goodbye.");
            }
            else
            {
                log.Error($"Progress was NOT saved: {NotSavedBecause}; {SaveFile} holds what was saved before. Goodbye.");
            }

            log.Dispose();
        }
    }
}
