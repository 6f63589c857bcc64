using System.Numerics;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Menus;

namespace Vortello.Core;

/// <summary>
/// Panel creation: the only place that loads templates under "UI/". A panel is instantiated at the
/// origin with no parent, so it belongs to the scene active at that moment, and destroys itself when closed.
/// A missing template fails the call (and so the handler that made it).
/// </summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Whether an open panel holds the run: the pause menu, the out-of-time offer or, with
    /// <paramref name="withRevive"/>, the revive offer. Features ask here rather than name the panels.
    /// </summary>
    public bool RunHeldByPanel(bool withRevive = true)
    {
        foreach (var panel in activeUiObjects)
        {
            if (!SceneObject.IsAlive(panel) || !panel.ActiveInHierarchy) continue;
            if (panel.GetComponent<PauseListner>() != null || panel.GetComponent<OutOfTimeListner>() != null
                || (withRevive && panel.GetComponent<ReviveListner>() != null))
                return true;
        }
        return false;
    }

    /// <summary>Whether the pause menu is among the open panels.</summary>
    public bool PauseOpen()
    {
        for (int i = 0; i < activeUiObjects.Count; i++)
            if (SceneObject.IsAlive(activeUiObjects[i]) && activeUiObjects[i].GetComponent<PauseListner>() != null) return true;
        return false;
    }

    /// <summary>Whether a pause menu or an out-of-time offer is up anywhere in the scene.</summary>
    public static bool PauseOrOutOfTimeUp() =>
        SceneObject.FindFirst<PauseListner>() is { IsDestroyed: false } || SceneObject.FindFirst<OutOfTimeListner>() is { IsDestroyed: false };

    public SceneObject InstantiateUI_Loading() => Open(Constants.uiName_Loading);

    public SceneObject InstantiateUI_Game_playLoading() => Open(Constants.uiName_Game_playLoading);

    public SceneObject InstantiateDummy_Loading() => Open(Constants.uiName_DummyLoading);

    public void InstantiateUI_Pause() => Open(Constants.uiName_Pause);

    public void InstantiateUI_Settings() => Open(Constants.uiName_Settings);

    public void InstantiateUI_Records() => Open(Constants.uiName_Records);

    public void InstantiateUI_VehicleSelection() => Open(Constants.uiName_VehicleSelection);

    public void InstantiateUI_Quit() => Open(Constants.uiName_Quit);

    public void InstantiateUI_RateUs() => Open(Constants.uiName_RateUs);

    public void InstantiateUI_LevelComplete() => Open(Constants.uiName_LevelComplete);

    public void InstantiateUI_LevelFail() => Open(Constants.uiName_LevelFail);

    public void InstantiateUI_Revive() => Open(Constants.uiName_Revive);

    public void InstantiateUI_OutOfTime() => Open(Constants.uiName_OutOfTime);

    public void InstantiateUI_Blink() => Open(Constants.uiName_Blink);

    /// <summary>Starts reading the flash that ends a level's countdown, so the moment the player takes over does not wait for it.</summary>
    public static void PrefetchStartFlash() => Resources.Prefetch(Constants.folderPath_UI + Constants.uiName_Blink);

    public void InstantiateUI_PrivacyPolicy() => Open(Constants.uiName_PrivacyPolicy);

    public void Instantiate_DailyReward() => Open(Constants.uiName_DailyReward);

    public void Instantiate_Sure() => Open(Constants.uiName_Sure);

    public void Instantiate_Message(string _str, string _heading) => OpenMessage(Constants.uiName_Message, _str, _heading);

    public void Instantiate_SufficientMessage(string _str, string _heading) => OpenMessage(Constants.uiName_SufficientMessage, _str, _heading);

    public void Instantiate_ModeLockedMessage(string _str, string _heading) => OpenMessage(Constants.uiName_ModeLockedMessage, _str, _heading);

    public SceneObject InstantiateUI_DesktopSettings() => Open(Constants.uiName_DesktopSettings);

    public SceneObject InstantiateUI_KeyBindings() => Open(Constants.uiName_KeyBindings);

    public SceneObject InstantiateUI_Assists() => Open(Constants.uiName_Assists);

    public SceneObject InstantiateUI_BuyConfirm() => Open(Constants.uiName_BuyConfirm);

    /// <summary>The coin burst and the card that names the vehicle just bought.</summary>
    public SceneObject InstantiateUI_VehicleBought()
    {
        Instantiate_CoinEffect();
        return Open(Constants.uiName_VehicleBought);
    }

    public SceneObject InstantiateUI_PrivacyText() => Open(Constants.uiName_PrivacyText);

    public void Instantiate_CoinEffect()
    {
        Open(Constants.uiCoinEffect);
        var sounds = Toolbox.Soundmanager;
        sounds.PlaySound(sounds.coinEffect);
    }

    private void OpenMessage(string name, string text, string heading) => ListenerOf<MessageListner>(Open(name)).UpdateTxt(text, heading);

    /// <summary>
    /// The listener of a panel just opened, for the caller to hand it what it shows (the garage gives the
    /// buy question its vehicle and price); a template without one fails with its name.
    /// </summary>
    public static T ListenerOf<T>(SceneObject panel) where T : Component =>
        panel.GetComponent<T>() ?? throw new InvalidOperationException($"The template \"{Constants.folderPath_UI + panel.Name}\" has no {typeof(T).Name}.");

    private SceneObject Open(string name)
    {
        var template = Engine.Resources.Load<Template>(Constants.folderPath_UI + name);
        return SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }
}
