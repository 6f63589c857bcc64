using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.PlatformServices;
using Vortello.Services.Consent;

namespace Vortello.Menus;

/// <summary>
/// The game's own privacy text (the shipped file) with a Back button: template "UI/PrivacyText", opened
/// by <see cref="GameManager.InstantiateUI_PrivacyText"/>. The README's "Adding a panel" shows it.
/// </summary>
public sealed class PrivacyTextPanel : Component
{
    public UIText? body;

    protected override void Awake() => body?.text = Text();

    protected override void OnEnable() => Toolbox.gameManager?.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.gameManager?.Remove_ActiveUI(SceneObject);

    public void OnPress_Back()
    {
        PanelKit.Sound(true);
        SceneObject.Destroy(SceneObject);
    }

    public const string ObjectName = Constants.uiName_PrivacyText;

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
