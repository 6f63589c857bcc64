using System.Numerics;
using Vortello.Engine;

namespace Vortello;

/// <summary>
/// The game's links to outside pages (rating, more games, community, privacy policy) as the build's
/// settings give them. A link left empty means the build has no such page: its control is not shown
/// (the developer switch shows it anyway, for checking the layout), and the privacy policy is the
/// game's own text in a panel.
/// </summary>
public static class OutsideLinks
{
    /// <summary>This game's store page; empty when the build names no store.</summary>
    public static string RateUs => Constants.link_StoreInitial.Length == 0 ? "" : Constants.link_StoreInitial + Platform.Info.ApplicationId;

    /// <summary>Whether a control that opens <paramref name="link"/> is shown.</summary>
    public static bool Shown(string link) => link.Length > 0 || GameSettings.Current.DeveloperMode;

    /// <summary>The promotion icons open our other games' store pages, so they show only with a store to open.</summary>
    public static bool PromotionConfigured => Constants.link_StoreInitial.Length > 0;

    /// <summary>The privacy policy: its page when the build names one, else the game's own privacy text.</summary>
    public static void OpenPrivacyPolicy()
    {
        if (Constants.link_PrivacyPolicy.Length > 0) Platform.Links.Open(Constants.link_PrivacyPolicy);
        else PrivacyTextPanel.Open();
    }
}

/// <summary>The game's own privacy text (the shipped file), in a panel with a Back button.</summary>
public sealed class PrivacyTextPanel : Component
{
    public const string ObjectName = "PrivacyText";
    private const int SortOrder = 700;

    public static SceneObject Open()
    {
        var root = PanelKit.NewCanvas(ObjectName, SortOrder);
        root.AddComponent<PrivacyTextPanel>().Build(root);
        return root;
    }

    protected override void OnEnable() => Toolbox.gameManager?.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.gameManager?.Remove_ActiveUI(SceneObject);

    private void Build(SceneObject root)
    {
        var card = PanelKit.Card(root, new Vector2(900, 620));
        PanelKit.Label(card, "Header", "PRIVACY", 30, Color.White, new Vector2(0, 262), new Vector2(700, 44), bold: true);
        var body = PanelKit.Label(card, "Text", Text(), 20, DesktopSettingsPanel.Sub, new Vector2(0, 10), new Vector2(820, 420), TextAlignment.UpperLeft);
        body.wrap = true;
        body.autoSize = true;
        var back = PanelKit.Button(card, "BackButton", "BACK", new Vector2(0, -250), new Vector2(300, 58), DesktopSettingsPanel.Accent, Color.Black);
        back.onClick.AddListener(() =>
        {
            DesktopSettingsPanel.Sound(true);
            SceneObject.Destroy(root);
        });
        var canvas = root.GetComponent<Canvas>()!;
        canvas.backButton = back;
        canvas.firstSelected = back;
    }

    /// <summary>
    /// The shipped text without what this build does not do: the paragraph on pictures of our other
    /// games when no promotion is configured, and the pointer to a privacy page when there is none.
    /// </summary>
    public static string Text()
    {
        string text;
        try
        {
            text = ShippedFiles.ReadEnciphered(ShippedFiles.BasePath() + Privacy_PolicyUIText.FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or System.Security.Cryptography.CryptographicException)
        {
            EngineCore.Current.Log.Warning("The privacy text could not be read: " + e.Message);
            text = "";
        }
        if (text.Length == 0) text = "Vortello keeps your progress and settings on this computer only.";
        var kept = new List<string>();
        foreach (var part in text.Replace("\r\n", "\n").Split("\n\n"))
        {
            string p = part.Trim();
            if (p.Length == 0) continue;
            if (p.StartsWith("Promotions:", StringComparison.Ordinal) && !OutsideLinks.PromotionConfigured) continue;
            if (p.StartsWith("Questions:", StringComparison.Ordinal) && Constants.link_PrivacyPolicy.Length == 0) continue;
            kept.Add(p);
        }
        return string.Join("\n\n", kept);
    }
}
