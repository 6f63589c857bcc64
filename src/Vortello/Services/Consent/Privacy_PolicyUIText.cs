using Vortello.Engine.Core;
using Vortello.Engine.UI;

namespace Vortello.Services.Consent;

/// <summary>
/// Shows the shipped privacy text in its labels. The text is deciphered at most once per run and
/// reused by every later privacy panel outside the start scene.
/// </summary>
public sealed class Privacy_PolicyUIText : Component
{
    public const string FileName = "UserContent.txt";

    public static string result = "";
    public static bool check;

    public List<UIText> privacyUI = new();
    public string filePath = "";

    protected override void Start()
    {
        if (Engine.Scenes.ActiveScene.BuildIndex != 0)
        {
            if (check) Show(result);
            else
            {
                check = true;
                LoadText();
            }
            return;
        }
        if (check || Engine.Prefs.GetInt(AdsConsentFirstController.ConsentKey, 0) != 0) return;
        check = true;
        LoadText();
    }

    private void LoadText()
    {
        filePath = ShippedFiles.BasePath() + FileName;
        result = ShippedFiles.ReadEnciphered(filePath);
        Show(result);
    }

    private void Show(string text)
    {
        foreach (var label in privacyUI)
            if (label != null) label.text = text;
    }

    public void PrivacyEnd() => Engine.Log.Info("PrivacyEnd");

    public void OnPrivacyClick() { }

    internal static void ResetForNewProcess()
    {
        result = "";
        check = false;
    }
}
