using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Audio;
using Vortello.Engine.Core;
using Vortello.Engine.Time;
using Vortello.Engine.UI;
using Vortello.Engine.Util;
using Vortello.Menus;

namespace Vortello.PlatformServices;

/// <summary>
/// What the desktop ad service shows when placeholders are on: a labelled strip in a banner slot, and
/// an interstitial as a card with a close button. Both live on their own canvases above the game's
/// panels and survive scene loads, as real ads do; a banner goes when its slot is hidden, a card when
/// the player closes it. While a card is up the game behind it is held still (<see cref="InterstitialCard"/>).
/// </summary>
internal static class AdPlaceholders
{
    private const int BannerSortOrder = 900;
    private const int InterstitialSortOrder = 950;
    private static readonly Color BannerColor = new(0.13f, 0.14f, 0.17f, 0.92f);
    private static readonly Color CardColor = new(0.16f, 0.18f, 0.22f, 1f);
    private static readonly Color DimColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color AccentColor = new(0.98f, 0.75f, 0.18f, 1f);

    public static void ShowBanner(BannerView view, int placement)
    {
        var root = NewCanvas("Ad Banner Placeholder", BannerSortOrder, blocksPointer: false);
        var strip = Child(root, "Banner");
        var rect = strip.AddComponent<UIRect>();
        Place(rect, view.position);
        rect.sizeDelta = new Vector2(MathF.Max(view.width, 1), MathF.Max(view.height, 1));
        var image = strip.AddComponent<UIImage>();
        image.color = BannerColor;
        image.cornerRadius = 6;
        image.raycastTarget = false;
        Label(strip, "Text", $"Ad banner - placement {placement}", 20, Color.White);
        view.shown = root;
    }

    public static void HideBanner(BannerView view)
    {
        if (view.shown is SceneObject o && !o.IsDestroyed) SceneObject.Destroy(o);
        view.shown = null;
    }

    public static SceneObject ShowInterstitial(int placement)
    {
        var root = NewCanvas("Ad Interstitial Placeholder", InterstitialSortOrder, blocksPointer: true);
        root.AddComponent<InterstitialCard>();
        var card = DimmedCard(root);
        Label(card, "Title", "Advertisement", 40, AccentColor, new Vector2(0, 90));
        Label(card, "Placement", $"Interstitial - placement {placement}", 24, Color.White, new Vector2(0, 20));
        CloseButton(root, card, 220, AccentColor, "Close", 28, Color.Black);
        return root;
    }

    /// <summary>
    /// A rewarded video: a card that counts <paramref name="seconds"/> down in real time (the game
    /// may be paused under it) and then reports true; closed before that, it reports false.
    /// </summary>
    public static SceneObject ShowRewarded(int placement, float seconds, Action<bool> finished)
    {
        var root = NewCanvas("Ad Rewarded Placeholder", InterstitialSortOrder, blocksPointer: true);
        var card = DimmedCard(root);
        Label(card, "Title", "Rewarded video", 40, AccentColor, new Vector2(0, 110));
        Label(card, "Placement", $"Placement {placement}", 22, Color.White, new Vector2(0, 60));
        var countdown = Label(card, "Countdown", "", 30, Color.White, new Vector2(0, 0));
        CloseButton(root, card, 300, new Color(0.3f, 0.32f, 0.38f, 1f), "Close (no reward)", 24, Color.White);

        var timer = root.AddComponent<RewardedPlaceholderTimer>();
        timer.Begin(seconds, countdown, finished);
        return root;
    }

    private static SceneObject NewCanvas(string name, int sortOrder, bool blocksPointer)
    {
        var root = new SceneObject(name);
        SceneObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        canvas.blocksRaycasts = blocksPointer;
        canvas.keyboardNavigation = blocksPointer;
        return root;
    }

    /// <summary>A card in the middle of a full-screen dim layer under <paramref name="root"/>.</summary>
    private static SceneObject DimmedCard(SceneObject root)
    {
        var dim = Child(root, "Dim");
        dim.AddComponent<UIRect>().Stretch();
        dim.AddComponent<UIImage>().color = DimColor;

        var card = Child(dim, "Card");
        var cardRect = card.AddComponent<UIRect>();
        cardRect.sizeDelta = new Vector2(640, 380);
        var cardImage = card.AddComponent<UIImage>();
        cardImage.color = CardColor;
        cardImage.cornerRadius = 18;
        return card;
    }

    /// <summary>The card's close button: it takes the whole canvas away, and is the canvas's back and first selected control.</summary>
    private static void CloseButton(SceneObject root, SceneObject card, float width, Color color, string text, float textSize, Color textColor)
    {
        var close = Child(card, "Close");
        var closeRect = close.AddComponent<UIRect>();
        closeRect.sizeDelta = new Vector2(width, 64);
        closeRect.anchoredPosition = new Vector2(0, -110);
        var closeImage = close.AddComponent<UIImage>();
        closeImage.color = color;
        closeImage.cornerRadius = 12;
        var button = close.AddComponent<UIButton>();
        button.targetGraphic = closeImage;
        button.onClick.AddListener(() => SceneObject.Destroy(root));
        Label(close, "Text", text, textSize, textColor);
        var canvas = root.GetComponent<Canvas>()!;
        canvas.backButton = button;
        canvas.firstSelected = button;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    private static UIText Label(SceneObject parent, string name, string text, float size, Color color, Vector2 offset = default)
    {
        var o = Child(parent, name);
        var rect = o.AddComponent<UIRect>();
        rect.Stretch();
        rect.anchoredPosition = offset;
        var label = o.AddComponent<UIText>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAlignment.MiddleCenter;
        return label;
    }

    private static void Place(UIRect rect, BannerPosition position)
    {
        var (anchor, pivot) = position switch
        {
            BannerPosition.Top => (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)),
            BannerPosition.TopLeft => (new Vector2(0f, 1f), new Vector2(0f, 1f)),
            BannerPosition.TopRight => (new Vector2(1f, 1f), new Vector2(1f, 1f)),
            BannerPosition.BottomLeft => (new Vector2(0f, 0f), new Vector2(0f, 0f)),
            BannerPosition.BottomRight => (new Vector2(1f, 0f), new Vector2(1f, 0f)),
            _ => (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f)),
        };
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.pivot = pivot;
        rect.anchoredPosition = Vector2.Zero;
    }
}

/// <summary>Counts a rewarded placeholder down on screen and reports, once, how it ended.</summary>
internal sealed class RewardedPlaceholderTimer : Component
{
    private float left;
    private int shownSeconds = -1;
    private UIText? label;
    private Action<bool>? finished;

    public float SecondsLeft => left;

    public void Begin(float seconds, UIText countdown, Action<bool> onFinished)
    {
        left = seconds;
        label = countdown;
        finished = onFinished;
        Show();
    }

    protected override void Update()
    {
        if (finished == null) return;
        left -= Engine.TimeState.UnscaledDeltaTime;
        if (left > 0f)
        {
            Show();
            return;
        }
        Report(true);
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy() => Report(false);

    private void Show()
    {
        int s = (int)MathF.Ceiling(MathF.Max(left, 0f));
        if (s == shownSeconds || label == null) return;
        shownSeconds = s;
        label.text = $"Reward in {s} s";
    }

    private void Report(bool completed)
    {
        var f = finished;
        finished = null;
        f?.Invoke(completed);
    }
}

/// <summary>
/// Holds the game still while an interstitial card is up, as a full-screen ad does: time stands
/// and the sound is silent, also in a scene loaded behind the card (a level's start sets its time
/// going again; the card stops it before the next frame). Closing the card hands back the time
/// scale the game last asked for and the volume it had.
/// </summary>
public sealed class InterstitialCard : Component
{
    private float wantedTimeScale = 1f;
    private float volumeBefore = 1f;
    private bool holding;

    /// <summary>Whether an interstitial card holds the game now.</summary>
    public static bool IsUp => SceneObject.FindFirst<InterstitialCard>() is { IsDestroyed: false };

    protected override void Awake()
    {
        wantedTimeScale = Engine.TimeState.TimeScale;
        volumeBefore = AudioListener.Volume;
        holding = true;
        Hold();
    }

    protected override void Update() => Hold();

    protected override void LateUpdate() => Hold();

    private void Hold()
    {
        if (!holding) return;
        // Whatever the game set since the last frame is what it wants once the card goes.
        if (Engine.TimeState.TimeScale != 0f) wantedTimeScale = Engine.TimeState.TimeScale;
        Engine.TimeState.TimeScale = 0f;
        if (AudioListener.Volume != 0f) volumeBefore = AudioListener.Volume;
        AudioListener.Volume = 0f;
    }

    protected override void OnDestroy()
    {
        if (!holding) return;
        holding = false;
        // A panel that pauses the level on its own keeps it paused.
        if (GameManager.PauseOrOutOfTimeUp()) return;
        Engine.TimeState.TimeScale = wantedTimeScale;
        AudioListener.Volume = volumeBefore;
    }
}
