using System.Globalization;
using Vortello.Engine.Core;
using Vortello.Engine.Scenes;
using Vortello.Services.Ads;
using Vortello.Services.PromoIcons;

namespace Vortello.Services.AdConfig;

/// <summary>
/// Answers the ad-order tables (a tier's ad-type code and frame-rate threshold) and applies a tier's
/// code to the facade's switches. Kept alive across scene loads; one per run.
/// </summary>
public sealed class MainAdsManagerController : Component
{
    public const string FullScreenSceneName = "FullScrenInstertitial";
    public const int DefaultThreshold = 18;

    public static MainAdsManagerController? instance;

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>The value of tier <paramref name="number"/> in table <paramref name="order"/>, or "null".</summary>
    public string get_NetworkName(int order, int number) => Obx_AdIDs.adorderhandler.Find(order, number) ?? "null";

    /// <summary>The frame-rate threshold of a tier; 18 when the table has none or it is not a whole number.</summary>
    public int get_FPSValue(int tier)
    {
        string? text = Obx_AdIDs.adorderhandler.Find(1, tier);
        if (text != null && int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
        Engine.Log.Info("ex-" + (text == null
            ? $"no frame-rate threshold for tier {tier}"
            : $"the frame-rate threshold \"{PromoIconFile.Quote(text)}\" of tier {tier} is not a whole number"));
        return DefaultThreshold;
    }

    /// <summary>Applies the tier's ad-type code, unless ads are already suppressed.</summary>
    public void Check_AD_performance(int tier)
    {
        if (Obx_AdIDs.adsSuppressed) return;
        ApplyCode(get_NetworkName(0, tier));
    }

    /// <summary>Sets the switches for one ad-type code; codes other than "no" only switch off.</summary>
    public static void ApplyCode(string code)
    {
        switch (code)
        {
            case "all": Obx_AdIDs.Check_Banner = false; Obx_AdIDs.Check_FullScreen = false; Obx_AdIDs.Check_Native = false; break;
            case "fs": Obx_AdIDs.Check_Banner = false; Obx_AdIDs.Check_Native = false; break;
            case "nf": Obx_AdIDs.Check_Banner = false; break;
            case "ba": Obx_AdIDs.Check_FullScreen = false; Obx_AdIDs.Check_Native = false; break;
            case "bn": Obx_AdIDs.Check_FullScreen = false; break;
            case "na": Obx_AdIDs.Check_Banner = false; Obx_AdIDs.Check_FullScreen = false; break;
            case "bf": Obx_AdIDs.Check_Native = false; break;
            case "no": Obx_AdIDs.Check_Banner = true; Obx_AdIDs.Check_FullScreen = true; Obx_AdIDs.Check_Native = true; break;
            case "ads":
            case "null": Obx_AdIDs.adsSuppressed = true; break;
        }
    }

    /// <summary>Shows the own full-screen promotion on top of the current scene, once the configuration chain completed.</summary>
    public void show_My_Inster()
    {
        if (!Obx_AdIDs.is_ParsingDone) return;
        if (Engine.Scenes.GetLoaded(FullScreenSceneName) != null) return;
        Engine.Scenes.LoadScene(FullScreenSceneName, LoadSceneMode.Additive);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetForNewProcess() => instance = null;
}
