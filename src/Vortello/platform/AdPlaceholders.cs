/*
 * Builds the ad pictures out of scene objects and UI components, each on a fresh canvas root that
 * outlives scene changes. ShowBanner and ShowInterstitial start with NewCanvas and fill the root
 * through Child and Label. The class keeps no reference to what it built: a banner's root is
 * stored in its BannerView, where HideBanner looks for it, and an interstitial's root goes back to
 * the caller while its Close button destroys it.
 */
using System.Numerics;
using Vortello.Engine;

namespace Vortello;

/// <summary>
/// What the desktop ad service shows: a labelled strip in a banner slot, and an interstitial as a
/// card with a close button. Both live on their own canvases above the game's panels and survive
/// scene loads, as real ads do; a banner goes when its slot is hidden, a card when the player closes it.
/// </summary>
internal static class AdPlaceholders
{
    /// <summary>
    /// The interstitial's order must stay the higher of the two so that its card covers a banner
    /// still on screen.
    /// </summary>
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
        // Place gives the rect a single anchor point, so sizeDelta is the strip's full size; a
        // width or height of zero or less becomes 1.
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
        // The type test also covers null, and a root already destroyed is only forgotten, so
        // hiding twice does no harm.
        if (view.shown is SceneObject o && !o.IsDestroyed) SceneObject.Destroy(o);
        view.shown = null;
    }

    public static SceneObject ShowInterstitial(int placement)
    {
        var root = NewCanvas("Ad Interstitial Placeholder", InterstitialSortOrder, blocksPointer: true);
        var dim = Child(root, "Dim");
        dim.AddComponent<UIRect>().Stretch();
        dim.AddComponent<UIImage>().color = DimColor;

        var card = Child(dim, "Card");
        var cardRect = card.AddComponent<UIRect>();
        cardRect.sizeDelta = new Vector2(640, 380);
        var cardImage = card.AddComponent<UIImage>();
        cardImage.color = CardColor;
        cardImage.cornerRadius = 18;
        // y grows upwards, so the title (90) stands above the placement line (20) and the button
        // (-110) below both.
        Label(card, "Title", "Advertisement", 40, AccentColor, new Vector2(0, 90));
        Label(card, "Placement", $"Interstitial - placement {placement}", 24, Color.White, new Vector2(0, 20));

        var close = Child(card, "Close");
        var closeRect = close.AddComponent<UIRect>();
        closeRect.sizeDelta = new Vector2(220, 64);
        closeRect.anchoredPosition = new Vector2(0, -110);
        var closeImage = close.AddComponent<UIImage>();
        closeImage.color = AccentColor;
        closeImage.cornerRadius = 12;
        var button = close.AddComponent<UIButton>();
        button.targetGraphic = closeImage;
        button.onClick.AddListener(() => SceneObject.Destroy(root));
        Label(close, "Text", "Close", 28, Color.Black);
        // Back and the initial keyboard focus both lead to Close, so the card can be dismissed
        // without a pointer.
        root.GetComponent<Canvas>()!.backButton = button;
        root.GetComponent<Canvas>()!.firstSelected = button;
        return root;
    }

    /// <summary>
    /// blocksPointer decides keyboard navigation too: an interstitial takes both from the game, a
    /// banner neither.
    /// </summary>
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

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    /// <summary>
    /// The rect fills the parent and is then shifted whole, so offset moves the centred text away
    /// from the parent's middle.
    /// </summary>
    private static void Label(SceneObject parent, string name, string text, float size, Color color, Vector2 offset = default)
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
    }

    /// <summary>
    /// Pivot equals anchor in each case, so with a zero offset the strip touches its edge or corner
    /// from inside: TopRight puts its own (1, 1) corner on the canvas's (1, 1) corner.
    /// </summary>
    private static void Place(UIRect rect, BannerPosition position)
    {
        // A position not listed lands at the bottom centre.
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
