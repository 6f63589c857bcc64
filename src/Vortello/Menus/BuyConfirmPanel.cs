using System.Globalization;
using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Time;
using Vortello.Engine.UI;
using Vortello.Engine.Util;

namespace Vortello.Menus;

/// <summary>
/// Asks before the garage spends coins ("Buy X for N coins?"): template "UI/BuyConfirm", opened by
/// <see cref="GameManager.InstantiateUI_BuyConfirm"/>, then <see cref="Ask"/>. Buy, Enter or the pad's A confirms; Cancel,
/// Escape or B keeps the coins.
/// </summary>
public sealed class BuyConfirmPanel : Component
{
    public const string ObjectName = Constants.uiName_BuyConfirm;
    /// <summary>Builds the question's card: <paramref name="buy"/> runs when the player says yes.</summary>
    public void Ask(string vehicle, int cost, int coins, Action buy)
    {
        var root = SceneObject;
        var card = PanelKit.Card(root, new Vector2(620, 330));
        PanelKit.Label(card, "Heading", "Buy " + vehicle + "?", 34, Color.White, new Vector2(0, 110), new Vector2(560, 50), bold: true);
        PanelKit.Label(card, "Text", "It costs " + Coins(cost) + " coins. You have " + Coins(coins) + ".", 24, PanelKit.Sub,
            new Vector2(0, 40), new Vector2(560, 40));
        var yes = PanelKit.Button(card, "BuyButton", "BUY", new Vector2(-140, -90), new Vector2(240, 70), new Color(1f, 0.8f, 0.2f, 1f), Color.Black);
        var no = PanelKit.Button(card, "CancelButton", "CANCEL", new Vector2(140, -90), new Vector2(240, 70), PanelKit.RowColor, Color.White);
        yes.onClick.AddListener(() =>
        {
            SceneObject.Destroy(root);
            buy();
        });
        no.onClick.AddListener(() =>
        {
            PanelKit.Sound(true);
            SceneObject.Destroy(root);
        });
        var canvas = root.GetComponent<Canvas>()!;
        canvas.backButton = no;
        canvas.firstSelected = yes;
    }

    private static string Coins(int n) => n.ToString("N0", CultureInfo.InvariantCulture);
}

/// <summary>
/// After a purchase, a card naming the new vehicle over the coin burst (template "UI/VehicleBought",
/// opened by <see cref="GameManager.InstantiateUI_VehicleBought"/>, then <see cref="Show"/>); it closes itself after a moment.
/// </summary>
public sealed class VehicleBoughtPanel : Component
{
    public const string ObjectName = Constants.uiName_VehicleBought;

    /// <summary>Seconds the card stays unless the player closes it first.</summary>
    public const float Seconds = 2.5f;

    public void Show(string vehicle)
    {
        var root = SceneObject;
        var card = PanelKit.Card(root, new Vector2(560, 240));
        PanelKit.Label(card, "Heading", "NEW VEHICLE!", 40, new Color(1f, 0.8f, 0.2f, 1f), new Vector2(0, 50), new Vector2(520, 56), bold: true);
        PanelKit.Label(card, "Text", vehicle + " is yours. Enjoy the drive!", 24, Color.White, new Vector2(0, -20), new Vector2(520, 40));
        var close = PanelKit.Button(card, "OkButton", "OK", new Vector2(0, -80), new Vector2(180, 56), PanelKit.Accent, Color.Black);
        close.onClick.AddListener(() => SceneObject.Destroy(root));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.backButton = close;
        canvas.firstSelected = close;
        root.AddComponent<CloseAfter>().seconds = Seconds;
    }
}

/// <summary>Destroys its object after some seconds of real time (the game may be paused under it).</summary>
public sealed class CloseAfter : Component
{
    public float seconds = 2f;

    protected override void Update()
    {
        seconds -= Engine.TimeState.UnscaledDeltaTime;
        if (seconds <= 0f) SceneObject.Destroy(SceneObject);
    }
}
