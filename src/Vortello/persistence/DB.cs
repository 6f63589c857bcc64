using System.Globalization;
using System.Numerics;
using Vortello.Engine;

namespace Vortello;

/// <summary>
/// The save store: owns the progress record and keeps it as one JSON text under the preference key
/// "Prefs". Also polls the developer keys F2 (normal speed) and F3 (drop a display vehicle).
/// </summary>
/// <remarks>
/// Besides the first-run write and the write at quit, the record is saved when a scene change
/// begins and when the window loses focus, so a crash or a killed process loses at most the play
/// since then. Works without the rest of the service object.
/// </remarks>
public sealed class DB : Component
{
    public const string PrefsKey = "Prefs";
    public const string DeveloperVehicle = Constants.folderPath_Prefabs + Constants.folderPath_Prefabs_VehicleSelection_Vehicles + "01- Sedan";

    /// <summary>The record: the configured default until <see cref="Initialize_Prefs"/> ran, then the loaded one.</summary>
    public Prefs_Data prefs;

    private readonly ContentCounts counts;
    private Action<SceneEntry>? sceneChangeHandler;
    private SceneManager? subscribedScenes;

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
        Initialize_Prefs();
        subscribedScenes = Engine.Scenes;
        sceneChangeHandler = _ => SaveNow();
        subscribedScenes.SceneChangeStarting += sceneChangeHandler;
    }

    protected override void OnDestroy()
    {
        if (subscribedScenes != null && sceneChangeHandler != null) subscribedScenes.SceneChangeStarting -= sceneChangeHandler;
        subscribedScenes = null;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) SaveNow();
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.F2)) Engine.TimeState.TimeScale = 1f;
        if (input.GetKeyDown(Key.F3)) DropDeveloperVehicle();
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

    /// <summary>Saves the record and writes the preference store to disk at once. Never throws; false when the disk refused.</summary>
    public bool SaveNow()
    {
        Save_Prefs();
        return Engine.Prefs.Save();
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
        for (int i = 1; File.Exists(path); i++) path = Path.Combine(dir, $"Prefs.{what}-{stamp}-{i}.txt");
        try
        {
            File.WriteAllText(path, text);
            Engine.Log.Error($"Prefs: the stored text was kept as {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Prefs: could not keep the stored text as {path}: {e.Message}");
        }
    }

    private void DropDeveloperVehicle()
    {
        var template = Engine.Resources.TryLoad<Template>(DeveloperVehicle);
        if (template != null) SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }
}
