using Vortello.Engine.Core;
using Vortello.Menus;
using Vortello.PlatformServices;

namespace Vortello.Core;

/// <summary>
/// The long-lived manager on the service object: start-up and shutdown, the registry of open panels
/// with the coin-text broadcast, small queries and the log operations. Scene loading, panel
/// creation, analytics and notifications live in the other parts of this class.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>Panels currently open, in registration order. Owned here; the objects belong to their scenes.</summary>
    /// <remarks>Exists from construction so that a panel opening before the manager's first frame is not lost.</remarks>
    public List<SceneObject> activeUiObjects = new();

    protected override void Awake()
    {
        Permanent_Log("Game Name = " + Platform.Info.ProductName);
        Permanent_Log("Build Identifier = " + Platform.Info.ApplicationId);
        Permanent_Log("Build version = " + Platform.Info.Version);
        InitializeProgressionAnalytics();
        Platform.Info.KeepScreenAwake();
    }

    protected override void Start()
    {
        activeUiObjects ??= new List<SceneObject>();
        // The captions follow the sound effects; sounds know nothing of panels.
        if (Toolbox.soundManager is { } sounds) sounds.EffectPlayed += Subtitles.For;
    }

    protected override void OnApplicationQuit()
    {
        Toolbox.DB.Save_Prefs();
    }

    // ---- open panels ----

    public void Add_ActiveUI(SceneObject _obj) => activeUiObjects.Add(_obj);

    public void Remove_ActiveUI(SceneObject _obj) => activeUiObjects.Remove(_obj);

    /// <summary>Tells every open panel that the coin balance changed ("UpdateTxts").</summary>
    /// <remarks>
    /// A failure during the walk (the list changing under it, a panel already gone, a failing receiver)
    /// ends the walk there; the coin change that caused it must still succeed, so nothing reaches the caller.
    /// </remarks>
    public void UpdateCoinsTxtHandling()
    {
        if (activeUiObjects.Count == 0) return;
        try
        {
            foreach (var panel in activeUiObjects)
            {
                if (!SceneObject.IsAlive(panel)) return;
                panel.SendMessage("UpdateTxts");
            }
        }
        catch (Exception)
        {
            // Swallowed by design, see remarks.
        }
    }

    // ---- queries ----

    public string Get_CurGameModeName() =>
        Toolbox.DB.prefs.lastSelectedGameMode != Constants.gameModeIndex_Mode1 ? Constants.gameModeName_Mode2 : Constants.gameModeName_Mode1;

    /// <summary>The store page of this game: the store's prefix and the identifier the platform reports; empty without a store.</summary>
    public string Get_RateUsLink() => OutsideLinks.RateUs;

    // ---- log ----

    public void Log(string str) => Engine.Log.Info("<color=green> LOG -> </color>" + str);

    public void Log(string str, string col) => Engine.Log.Info("<color=" + col + ">-> </color>" + str);

    public void Permanent_Log(string str) => Engine.Log.Info("<color=Blue>P-LOG -> </color>" + str);

    public void Log_ImplementationError(string str) => Engine.Log.Info("<color=red> Error -> </color>" + str);
}
