using System.Globalization;
using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.Persistence;
using Vortello.Engine.Prefs;
using Vortello.Engine.Scenes;
using Vortello.Menus;
using Vortello.Replay;
using Vortello.Settings;
using Vortello.TimeAttack;

namespace Vortello.Persistence;

/// <summary>
/// The save store: owns the progress record and keeps it as one JSON text under the preference key
/// "Prefs". Also polls the developer keys F2 (normal speed) and F3 (drop a display vehicle), which
/// act only with the developer switch on.
/// </summary>
/// <remarks>
/// Besides the first-run write and the write at quit, the record is saved when a scene change
/// begins, when the window loses focus, and whenever progress is earned or spent (a coin change, a
/// level completed or failed, a purchase, a daily-reward claim: <see cref="RequestSave"/>, written
/// at the end of the frame, so a burst of changes costs one write). A killed process loses at most
/// the frame it was in. A save that does not reach the disk shows a short notice, once per kind of
/// failure, and the next save point tries again. Works without the rest of the service object.
/// </remarks>
public sealed class DB : Component
{
    public const string PrefsKey = "Prefs";
    public const string DeveloperVehicle = Constants.folderPath_Prefabs + Constants.folderPath_Prefabs_VehicleSelection_Vehicles + "01- Sedan";

    /// <summary>The record: the configured default until <see cref="Initialize_Prefs"/> ran, then the loaded one.</summary>
    public Prefs_Data prefs;

    /// <summary>How long the save-failure notice stays, in real seconds.</summary>
    public const float NoticeSeconds = 6f;

    public const string NoticeName = "SaveFailureNotice";

    private readonly ContentCounts counts;
    private Action<SceneEntry>? sceneChangeHandler;
    private SceneManager? subscribedScenes;
    private PreferenceStore? subscribedStore;
    private Action<WriteOutcome>? saveFailedHandler;
    private bool saveRequested;
    private readonly HashSet<WriteFailureKind> failuresShown = new();
    private SceneObject? notice;
    private double noticeUntil;

    public DB()
    {
        counts = EngineCore.HasCurrent ? ContentCounts.Read(EngineCore.Current) : default;
        prefs = PrefsRepair.ConfiguredDefault(counts);
    }

    public Prefs_Data Prefs { get => prefs; set => prefs = value; }

    /// <summary>The level and vehicle counts of the content this store was created with.</summary>
    public ContentCounts Counts => counts;

    protected override void Awake()
    {
        subscribedStore = Engine.Prefs;
        saveFailedHandler = ShowSaveFailure;
        subscribedStore.SaveFailed += saveFailedHandler;
        // The store may have tried to write a repaired file before anyone listened.
        if (!subscribedStore.LastSave.Succeeded) ShowSaveFailure(subscribedStore.LastSave);
        RemoveStaleTemporaries(Engine.Options.DataDir);
        Initialize_Prefs();
        // The player's key and pad bindings drive from the first frame on.
        KeyBindingSettings.Push();
        subscribedScenes = Engine.Scenes;
        sceneChangeHandler = _ => SaveNow();
        subscribedScenes.SceneChangeStarting += sceneChangeHandler;
    }

    protected override void OnDestroy()
    {
        if (subscribedScenes != null && sceneChangeHandler != null) subscribedScenes.SceneChangeStarting -= sceneChangeHandler;
        subscribedScenes = null;
        if (subscribedStore != null && saveFailedHandler != null) subscribedStore.SaveFailed -= saveFailedHandler;
        subscribedStore = null;
    }

    /// <summary>
    /// Every "*.tmp" of the data folder and of the ghosts' and replays' folders is a write of this game that a kill
    /// stopped before its rename; the start removes them (files and links, never folders).
    /// </summary>
    public static void RemoveStaleTemporaries(string dataDir)
    {
        SafeFile.RemoveStaleTemporaries(dataDir, "");
        SafeFile.RemoveStaleTemporaries(Path.Combine(dataDir, StoreFolders.Ghosts), "");
        SafeFile.RemoveStaleTemporaries(Path.Combine(dataDir, StoreFolders.Replays), "");
    }

    /// <summary>Asks for the record to reach the disk at the end of this frame (one write however often it is asked).</summary>
    public void RequestSave() => saveRequested = true;

    /// <summary>True while a requested save has not been written yet.</summary>
    public bool SavePending => saveRequested;

    protected override void LateUpdate()
    {
        if (saveRequested)
        {
            saveRequested = false;
            SaveNow();
        }
        if (notice != null && Engine.TimeState.UnscaledTime >= noticeUntil)
        {
            if (SceneObject.IsAlive(notice)) SceneObject.Destroy(notice);
            notice = null;
        }
    }

    /// <summary>A short notice over everything that blocks nothing; once per kind of failure per run.</summary>
    private void ShowSaveFailure(WriteOutcome outcome)
    {
        if (!failuresShown.Add(outcome.Kind)) return;
        string text = $"Progress could not be saved: {outcome.Reason}";
        Engine.Log.Warning($"Shown to the player: {text}");
        try
        {
            if (notice != null && SceneObject.IsAlive(notice)) SceneObject.Destroy(notice);
            notice = SaveNotice.Create(text);
            noticeUntil = Engine.TimeState.UnscaledTime + NoticeSeconds;
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Could not show the save notice: {e.Message}");
        }
    }

    /// <summary>The notice on screen now, or null.</summary>
    public SceneObject? Notice => notice != null && SceneObject.IsAlive(notice) ? notice : null;

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) SaveNow();
    }

    protected override void Update()
    {
        var input = Engine.Input;
        bool f2 = input.GetKeyDown(Key.F2), f3 = input.GetKeyDown(Key.F3);
        if (!f2 && !f3) return;
        if (!GameSettings.Current.DeveloperMode) return;
        if (f2) RestoreNormalSpeed();
        if (f3) DropDeveloperVehicle();
    }

    /// <summary>On creation: writes the default record on first run, otherwise loads the stored one.</summary>
    public void Initialize_Prefs()
    {
        string defaultText = PrefsJson.Write(prefs);
        string stored = Engine.Prefs.GetString(PrefsKey, "");
        if (stored.Length == 0)
        {
            Engine.Prefs.SetString(PrefsKey, defaultText);
            Engine.Prefs.Save();
            return;
        }
        LoadFrom(stored);
    }

    /// <summary>Parses the text under "Prefs" into a new record and makes it <see cref="prefs"/>.</summary>
    public void Load_Prefs() => LoadFrom(Engine.Prefs.GetString(PrefsKey, ""));

    /// <summary>Writes the JSON text of the record under "Prefs" (the store reaches the disk on its next save).</summary>
    /// <remarks>Never throws: a record that cannot be written leaves the stored text as it was, with a log line.</remarks>
    public void Save_Prefs()
    {
        Engine.Log.Info("Prefs Saved");
        try
        {
            Engine.Prefs.SetString(PrefsKey, PrefsJson.Write(prefs));
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Prefs: the record could not be written: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Saves the record and writes the preference store to disk at once when it changed. Never throws; false when the disk refused.</summary>
    public bool SaveNow()
    {
        saveRequested = false;
        Save_Prefs();
        // A scene change would otherwise wait for the disk to flush the same bytes again.
        return Engine.Prefs.SaveIfChanged();
    }

    internal void LoadFrom(string text)
    {
        var read = PrefsJson.Read(text);
        if (read.Record == null)
        {
            Engine.Log.Error($"Prefs could not be loaded ({read.Error}); keeping the default record.");
            KeepUnreadable(text, "unreadable");
            return;
        }
        if (read.SkippedMembers.Count > 0)
        {
            Engine.Log.Error($"Prefs: members with values of the wrong kind kept their defaults: {string.Join(", ", read.SkippedMembers)}.");
            KeepUnreadable(text, "partly-unreadable");
        }
        if (read.DuplicateMembers.Count > 0)
        {
            // Which of the values was meant cannot be told: the last is kept and the text is kept as it was.
            Engine.Log.Error($"Prefs: members named more than once, the last one kept: {string.Join(", ", read.DuplicateMembers)}.");
            if (read.SkippedMembers.Count == 0) KeepUnreadable(text, "duplicate-members");
        }
        var changes = PrefsRepair.Repair(read.Record, counts);
        if (changes.Count > 0) Engine.Log.Info($"Prefs: extended to today's levels and vehicles: {string.Join(", ", changes)}.");
        var clamped = PrefsRepair.ClampSelections(read.Record, counts);
        if (clamped.Count > 0) Engine.Log.Warning($"Prefs: selections outside today's levels and vehicles were brought back inside: {string.Join(", ", clamped)}.");
        prefs = read.Record;
    }

    /// <summary>Keeps a stored text the game cannot use beside the store, so nothing is lost.</summary>
    private void KeepUnreadable(string text, string what)
    {
        string dir = Engine.Options.DataDir;
        string stamp = Engine.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, $"Prefs.{what}-{stamp}.txt");
        for (int i = 1; SafeFile.NameTaken(path); i++) path = Path.Combine(dir, $"Prefs.{what}-{stamp}-{i}.txt");
        try
        {
            SafeFile.WriteNew(path, System.Text.Encoding.UTF8.GetBytes(text));
            Engine.Log.Error($"Prefs: the stored text was kept as {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Prefs: could not keep the stored text as {path}: {e.Message}");
        }
    }

    /// <summary>F2: normal speed again (a slow-motion failure), but never a level paused behind an open panel.</summary>
    private void RestoreNormalSpeed()
    {
        var time = Engine.TimeState;
        if (time.TimeScale == 0f || PausingPanelOpen())
        {
            Engine.Log.Info("F2: a panel holds the level paused; the speed stays.");
            return;
        }
        time.TimeScale = 1f;
    }

    private static bool PausingPanelOpen() => Toolbox.gameManager?.RunHeldByPanel() ?? false;

    private void DropDeveloperVehicle()
    {
        var template = Engine.Resources.TryLoad<Template>(DeveloperVehicle);
        if (template != null) SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }
}
