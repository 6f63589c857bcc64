using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.UI;
using Vortello.Services.Ads;

namespace Vortello.Services.AdConfig;

/// <summary>The own full-screen promotion, shown on top of the current scene; the close button or the back key removes it.</summary>
public sealed class FullScreen_IntersController : Component
{
    public UIImage? image;
    public string shownIdentifier = "";

    protected override void Start()
    {
        var tex = PromoImageFiles.TryLoadAny(Obx_AdIDs.FullInst_list, Obx_AdIDs.fullinters_linkKey, Engine.Random, out string identifier);
        if (tex == null) return;
        if (image != null) image.texture = tex;
        shownIdentifier = identifier;
    }

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Escape) || Engine.Input.GetKeyDown(Key.Backspace)) OnPress_Close();
    }

    public void OnPress_Close()
    {
        var scene = Engine.Scenes.GetLoaded(MainAdsManagerController.FullScreenSceneName);
        if (scene != null) Engine.Scenes.UnloadScene(scene);
    }
}
