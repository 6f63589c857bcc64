using Vortello.Audio;
using Vortello.Engine.Core;
using Vortello.Engine.Scenes;
using Vortello.Engine.UI;
using Vortello.Gameplay;
using Vortello.Menus;
using Vortello.Persistence;
using Vortello.Replay;
using Vortello.Services.PromoIcons;

namespace Vortello.Core;

/// <summary>
/// The static service locator. The manager slots are filled once from the service object in the
/// start scene and stay valid for the whole process; the scene slots are overwritten by their
/// components each time their scene loads and are never cleared.
/// </summary>
/// <remarks>
/// Reading a slot that nobody filled fails at that access with a message that names the slot. The
/// cross-promotion slot stays empty while the service object carries no <see cref="AdIconHandler"/>.
/// </remarks>
public sealed class Toolbox : Component
{
    public static GameManager? gameManager;
    public static SoundsManager? soundManager;
    public static DB? db;
    public static AdIconHandler? adIconHandler;
    public static GameplayController? gameplayController;
    public static HUDListner? hudListner;
    public static MainMenuListner? mainmenulistener;

    public static GameManager GameManager => gameManager ?? throw Unfilled(nameof(gameManager));
    public static SoundsManager Soundmanager => soundManager ?? throw Unfilled(nameof(soundManager));
    public static DB DB => db ?? throw Unfilled(nameof(db));
    public static AdIconHandler AdIconHandler => adIconHandler ?? throw Unfilled(nameof(adIconHandler));
    public static GameplayController GameplayController => gameplayController ?? throw Unfilled(nameof(gameplayController));
    public static HUDListner HUDListner => hudListner ?? throw Unfilled(nameof(hudListner));
    public static MainMenuListner MainMenuListener => mainmenulistener ?? throw Unfilled(nameof(mainmenulistener));

    public static void Set_GameplayScript(GameplayController _game) => gameplayController = _game;

    public static void Set_HUD(HUDListner _hud) => hudListner = _hud;

    public static void Set_MainMenu(MainMenuListner _mainmenu) => mainmenulistener = _mainmenu;

    protected override void Awake()
    {
        // A second visit to the start scene brings a second service object: the first one stays in
        // charge, and the copy is stopped before its managers wake (it would reload the record).
        if (gameManager != null && !gameManager.IsDestroyed && gameManager.SceneObject != SceneObject)
        {
            SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
            return;
        }
        // Every panel focuses a control as it opens, so the pad's A works without a d-pad press first.
        UISystem.For(Engine).FocusOnOpen = true;
        gameManager = GetComponent<GameManager>();
        soundManager = GetComponent<SoundsManager>();
        db = GetComponent<DB>();
        adIconHandler = GetComponent<AdIconHandler>();
        SceneObject.DontDestroyOnLoad(SceneObject);
        SceneObject.AddComponent<ScreenshotKey>();
        Engine.Scenes.SceneLoaded += ForgetLeftScene;
    }

    protected override void OnDestroy() => Engine.Scenes.SceneLoaded -= ForgetLeftScene;

    /// <summary>
    /// Empties the slots of the scene just left: a level's controller and HUD held here kept the whole
    /// level (its objects, meshes and physics) alive at the menu until the next level replaced them.
    /// </summary>
    private static void ForgetLeftScene(Scene scene)
    {
        if (gameplayController is { IsDestroyed: true }) gameplayController = null;
        if (hudListner is { IsDestroyed: true }) hudListner = null;
        if (mainmenulistener is { IsDestroyed: true }) mainmenulistener = null;
    }

    private static InvalidOperationException Unfilled(string slot) =>
        new($"Toolbox.{slot} is empty: the start scene's service object has not registered it.");

    /// <summary>Empties every slot, as at the start of a process (test runs start many games in one process).</summary>
    internal static void ResetForNewProcess()
    {
        gameManager = null;
        soundManager = null;
        db = null;
        adIconHandler = null;
        gameplayController = null;
        hudListner = null;
        mainmenulistener = null;
    }
}
