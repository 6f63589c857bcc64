/*
 * Drives the vehicle selection from one shared index, curVehicleIndex, which points into the data
 * assets, the display templates and the record's unlock flags alike. Enabling the panel loads both
 * asset lists, works out VehicleCount and only then shows a vehicle, since each index check
 * depends on that count. Paging moves the index and hands it to ShowVehicle, which replaces the
 * model, fills the texts and bars and ends in SetButtonState. Buying runs from OnPress_BuyRequest
 * through a confirmation panel to OnPress_UnlockVehicle, which spends the coins and requests the
 * save. Update pages by pad and refreshes the buy button when the coin balance changes.
 */
using System.Numerics;
using Vortello.Audio;
using Vortello.Content;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.UI;
using Vortello.PlatformServices;
using Vortello.Services.Ads;

namespace Vortello.Menus;

/// <summary>
/// Fourth child of the panel stack (and the garage): one vehicle at a time on the display spot,
/// with name, price, three bars, paging, buying and Play.
/// </summary>
/// <remarks>
/// Data assets and display templates are matched by position. When their numbers differ (or the
/// record knows fewer vehicles), only the vehicles present in every list are offered, so no index
/// ever passes the shorter list. Outside a panel stack (opened on its own) Back closes the panel and
/// Play starts the level directly.
/// </remarks>
public sealed class VehicleSelectionListner : Component
{
    /// <summary>
    /// The same instance goes to the show call in OnEnable and the hide call in OnDisable, so it
    /// must not be replaced in between.
    /// </summary>
    public BannerView bannerView = new();
    public UIButton? unlockVehicle;
    public UIButton? play;
    public SceneObject? Vehicle_Camera;
    public Vector3 Cameraposition;
    public SceneObject? lockPanel;
    public SceneObject? unlockBtn;
    public SceneObject? adIconObj;
    public UIText? vehicleName;
    public UIText? vehicleCost;
    public UIText? coinsTxt;
    /// <summary>
    /// Slots are read by position as speed, acceleration, brake; a null slot is skipped.
    /// </summary>
    public List<UIImage?> attributeFillImg = new();
    public Transform? vehicleSpawnPosition;
    public SceneObject? spawnedVehicleObj;
    /// <summary>
    /// With no vehicles offered this is 0 and still points at nothing, so test it with IsShown
    /// before indexing a list.
    /// </summary>
    public int curVehicleIndex;
    public List<Template> vehiclesPrefabs = new();
    public List<VehicleSelection_Vehicle> vehiclesData = new();

    /// <summary>Vehicles offered: those present in the data, the templates and the record alike.</summary>
    public int VehicleCount { get; private set; }

    private static SoundsManager Sounds => Toolbox.Soundmanager;

    /// <summary>
    /// Looked up through the parents on each read; null means the screen was opened on its own.
    /// </summary>
    private UIManager? Stack => GetComponentInParent<UIManager>();

    private bool GarageMode => Stack is { DirectShowingShop: true };

    protected override void OnEnable()
    {
        // OnPress_Play stores this value, so merely paging past a vehicle does not change where
        // the next visit opens.
        curVehicleIndex = Toolbox.DB.prefs.lastSelectedVehicle;
        Toolbox.GameManager.Add_ActiveUI(SceneObject);
        Set_Camerastatus();
        adIconObj?.SetActive(true);
        FetchVehiclesDataFromResources();
        // Has to follow the fetch, which sets VehicleCount. A recorded index of 7 with 5 vehicles
        // offered falls back to 0.
        if (curVehicleIndex < 0 || curVehicleIndex >= VehicleCount) curVehicleIndex = 0;
        ShowVehicle(curVehicleIndex);
        UpdateTxts();
        Obx_Ads.Instance.ShowSmartBanner(1, bannerView);
    }

    /// <summary>
    /// Undoes the OnEnable registrations. The model is only hidden here; the next OnEnable reaches
    /// ShowVehicle, which destroys it and creates a fresh one.
    /// </summary>
    protected override void OnDisable()
    {
        Obx_Ads.Instance.HideBanner(bannerView);
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
        if (SceneObject.IsAlive(spawnedVehicleObj)) spawnedVehicleObj!.SetActive(false);
    }

    // The pad's shoulders page through the vehicles, unless a panel over the garage has the keys.
    protected override void Update()
    {
        // Coins can change while the panel stays open, so the button is set again once the balance
        // differs from the one it was last set for.
        if (shownCoins != Toolbox.DB.prefs.goldCoins && IsShown(curVehicleIndex)) SetButtonState(Toolbox.DB.prefs.vehiclesUnlocked[curVehicleIndex]);
        var pressed = Engine.Input.PadButtonPressed;
        if (pressed is not (PadButton.LeftShoulder or PadButton.RightShoulder) || VehicleCount == 0) return;
        Canvas? outer = null;
        // The walk goes on to the root without stopping, so the last canvas found, the outermost
        // one, is what the key-panel check receives.
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) outer = c;
        if (UISystem.For(Engine).HasKeyPanelAbove(outer)) return;
        if (pressed == PadButton.RightShoulder) OnPress_Next();
        else OnPress_Prev();
    }

    public void UpdateTxts()
    {
        if (coinsTxt != null) coinsTxt.text = Toolbox.DB.prefs.goldCoins.ToString();
    }

    public void FetchVehiclesDataFromResources()
    {
        vehiclesData = Engine.Resources.LoadAll<VehicleSelection_Vehicle>(Constants.folderPath_Scriptables + Constants.folderPath_Scriptables_VehicleSelection_Vehicles);
        vehiclesPrefabs = Engine.Resources.LoadAll<Template>(Constants.folderPath_Prefabs + Constants.folderPath_Prefabs_VehicleSelection_Vehicles);
        if (vehiclesData.Count != vehiclesPrefabs.Count)
            Toolbox.GameManager.Log_ImplementationError("Data issue. Scriptables are not equal to Vehicle Prefabs");
        // With 6 data assets, 5 templates and a record of 4, the minimum gives 5 and the record
        // then lowers it to 4. A null record array counts as 0, which leaves nothing to offer.
        int count = Math.Min(vehiclesData.Count, vehiclesPrefabs.Count);
        var unlocked = Toolbox.DB.prefs.vehiclesUnlocked;
        int known = unlocked?.Length ?? 0;
        if (known < count)
        {
            Toolbox.GameManager.Log_ImplementationError("Data issue. The record knows " + known + " vehicles, the selection has " + count);
            count = known;
        }
        VehicleCount = count;
    }

    // ---- buttons ----

    public void OnPress_Prev()
    {
        Sounds.PlaySound(Sounds.Scroll);
        curVehicleIndex = MenuMath.WrapIndex(curVehicleIndex, -1, VehicleCount);
        ShowVehicle(curVehicleIndex);
    }

    public void OnPress_Next()
    {
        Sounds.PlaySound(Sounds.Scroll);
        curVehicleIndex = MenuMath.WrapIndex(curVehicleIndex, 1, VehicleCount);
        ShowVehicle(curVehicleIndex);
        Toolbox.GameManager.Permanent_Log("OnPress_Next");
    }

    /// <summary>
    /// Buys without asking. A balance equal to the cost is enough and leaves 0 coins.
    /// </summary>
    public void OnPress_UnlockVehicle()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        if (!IsShown(curVehicleIndex)) return;
        var prefs = Toolbox.DB.prefs;
        int cost = vehiclesData[curVehicleIndex].cost;
        if (prefs.goldCoins < cost)
        {
            Toolbox.GameManager.Instantiate_SufficientMessage("Insufficient Money. Try again when you have enough coins.", "Message");
            return;
        }
        prefs.AddCoins(-cost);
        prefs.vehiclesUnlocked[curVehicleIndex] = true;
        // Requested after both the coins and the unlock flag have changed, so the one write at the
        // end of the frame holds the two together.
        Toolbox.db?.RequestSave();
        SetButtonState(true);
    }

    /// <summary>
    /// The buy button: with enough coins it asks first and buys on Buy (then celebrates); without,
    /// the purchase handler shows its message at once.
    /// </summary>
    public void OnPress_BuyRequest()
    {
        if (!IsShown(curVehicleIndex)) return;
        var data = vehiclesData[curVehicleIndex];
        var prefs = Toolbox.DB.prefs;
        if (prefs.goldCoins < data.cost)
        {
            // The balance check there fails again and shows the message; it also plays the press
            // sound, which is why none is played before this call.
            OnPress_UnlockVehicle();
            return;
        }
        Sounds.PlaySound(Sounds.buttonPress);
        // The answer comes later, so the index is copied now for the callback to compare with.
        int index = curVehicleIndex;
        GameManager.ListenerOf<BuyConfirmPanel>(Toolbox.GameManager.InstantiateUI_BuyConfirm()).Ask(data.name, data.cost, prefs.goldCoins, () =>
        {
            // Buying acts on curVehicleIndex, so an answer given after the screen is gone or
            // another vehicle is shown must be dropped.
            if (IsDestroyed || curVehicleIndex != index) return;
            OnPress_UnlockVehicle();
            // The purchase returns no result and can still refuse for lack of coins, so the flag
            // decides whether to celebrate.
            if (Toolbox.DB.prefs.vehiclesUnlocked[index])
            {
                UpdateTxts();
                GameManager.ListenerOf<VehicleBoughtPanel>(Toolbox.GameManager.InstantiateUI_VehicleBought()).Show(data.name);
            }
        });
    }

    public void OnPress_Back()
    {
        var stack = Stack;
        if (stack == null)
        {
            // Brings back the menu's car that Set_Camerastatus hid when this screen opened.
            if (Toolbox.mainmenulistener is { } menu && menu.IsActiveAndEnabled) menu.Main_menu_Garaje_car?.SetActive(true);
            SceneObject.Destroy(SceneObject);
        }
        else if (stack.DirectShowingShop) stack.DirectShowMain();
        else stack.ShowPrevUI();
        Toolbox.GameManager.Analytics_DesignEvent("VehicleSelection_Press_Back");
        Sounds.PlaySound(Sounds.Back_From_Menu);
    }

    public void OnPress_Play()
    {
        if (!IsShown(curVehicleIndex)) return;
        var prefs = Toolbox.DB.prefs;
        prefs.lastSelectedVehicle = curVehicleIndex;
        Sounds.PlaySound(Sounds.Start_Race_Sound);
        Toolbox.GameManager.Analytics_DesignEvent("VehicleSelection_Press_Play");
        var stack = Stack;
        // As the last of four panels, ShowNextUI raises the index from 3 to 4, loads the level and
        // destroys the stack itself; returning here avoids a second load.
        if (stack != null) { stack.ShowNextUI(); return; }
        Toolbox.GameManager.Load_GamePlayScene(true, prefs.Get_LastSelectedGameModeSceneIndex(), 3);
        SceneObject.Destroy(SceneObject);
    }

    // ---- view ----

    private bool IsShown(int i) => i >= 0 && i < VehicleCount;

    private void Set_Camerastatus()
    {
        if (Vehicle_Camera != null) Vehicle_Camera.Transform.LocalPosition = Cameraposition;
        if (Toolbox.mainmenulistener is { } menu && !menu.IsDestroyed) menu.Main_menu_Garaje_car?.SetActive(false);
    }

    private void ShowVehicle(int _index)
    {
        if (SceneObject.IsAlive(spawnedVehicleObj)) SceneObject.Destroy(spawnedVehicleObj);
        // Cleared at once so that the field holds no destroyed model when the empty branch
        // returns.
        spawnedVehicleObj = null;
        if (!IsShown(_index))
        {
            // Nothing to offer: no model, no price, no Play.
            if (vehicleName != null) vehicleName.text = "";
            if (vehicleCost != null) vehicleCost.text = "";
            // Must come before the two lines below: passing false switches the buy controls on,
            // and they are then hidden again.
            SetButtonState(false);
            unlockVehicle?.SceneObject.SetActive(false);
            unlockBtn?.SetActive(false);
            return;
        }
        if (vehicleSpawnPosition != null)
            spawnedVehicleObj = SceneObject.Instantiate(vehiclesPrefabs[_index], vehicleSpawnPosition.Position, vehicleSpawnPosition.Rotation, vehicleSpawnPosition);
        var data = vehiclesData[_index];
        if (vehicleName != null) vehicleName.text = data.name;
        if (vehicleCost != null) vehicleCost.text = data.cost.ToString();
        float[] fills = [data.speed, data.accel, data.brake];
        // Stops at the shorter of the two, so fewer or more than three bars are accepted.
        for (int i = 0; i < attributeFillImg.Count && i < fills.Length; i++)
            if (attributeFillImg[i] is { } bar) bar.FillAmount = fills[i];
        SetButtonState(Toolbox.DB.prefs.vehiclesUnlocked[_index]);
    }

    public const string BuyText = "UNLOCK THIS VEHICLE";

    /// <summary>The coin balance the buy button was last set for.</summary>
    private int shownCoins = int.MinValue;

    private void SetButtonState(bool _vehicleUnlocked)
    {
        // In garage mode an owned vehicle therefore shows neither Play nor the buy controls.
        bool showPlay = _vehicleUnlocked && !GarageMode;
        play?.SceneObject.SetActive(showPlay);
        unlockVehicle?.SceneObject.SetActive(!_vehicleUnlocked);
        lockPanel?.SetActive(!_vehicleUnlocked);
        unlockBtn?.SetActive(!_vehicleUnlocked);
        vehicleCost?.SceneObject.SetActive(!_vehicleUnlocked);
        int coins = Toolbox.DB.prefs.goldCoins;
        // Recorded before the early return; otherwise an owned vehicle would make Update call this
        // method again on each frame.
        shownCoins = coins;
        if (_vehicleUnlocked || unlockVehicle == null || !IsShown(curVehicleIndex)) return;
        // Out of reach, the button is dimmed and says how much is missing; a press still says why.
        int cost = vehiclesData[curVehicleIndex].cost;
        CoinPriceControl.Refresh(unlockVehicle, cost);
        // The "Sub" label is optional. A cost of 5000 against 3200 coins reads "NEED 1800 MORE";
        // at 5000 coins or above it reads BuyText.
        if (unlockVehicle.Transform.Find("Sub")?.SceneObject.GetComponent<UIText>() is { } sub)
            sub.text = coins >= cost ? BuyText : "NEED " + (cost - coins).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MORE";
    }
}
