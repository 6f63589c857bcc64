/*
 * Reads the privacy text and the start picture in one synchronous call, rebuilding both paths each
 * time. The text lands in a static field shared by all instances.
 */
using Vortello.Engine.Content;
using Vortello.Engine.Core;

namespace Vortello.Services.Consent;

/// <summary>Loads the shipped privacy text and the start picture on demand (bound to a control).</summary>
public sealed class PrivacyTextGetter : Component
{
    public static string privacy_Content = "";

    public string filePath = "";
    public string imagePath = "";
    public SceneObject? G_loadingsplash;
    public Texture2D? tempaddsprite;

    public void onloadprivacycontent()
    {
        string root = ShippedFiles.BasePath();
        filePath = root + Privacy_PolicyUIText.FileName;
        imagePath = root + "UserSplash.jpg";
        // A missing or undecipherable file yields an empty text, which replaces whatever was read
        // before.
        privacy_Content = ShippedFiles.ReadEnciphered(filePath);
        tempaddsprite = ShippedFiles.LoadPicture(imagePath, G_loadingsplash);
    }

    internal static void ResetForNewProcess() => privacy_Content = "";
}
