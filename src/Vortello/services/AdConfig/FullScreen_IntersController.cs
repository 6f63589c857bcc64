/*
 * Chooses one promotion image when the component starts and closes its scene on request. Start
 * begins at a random link and takes the first whose image loads; if none does, the picture and
 * shownIdentifier stay as they were.
 */
using Vortello.Engine;

namespace Vortello;

/// <summary>The own full-screen promotion, shown on top of the current scene; the close button or the back key removes it.</summary>
public sealed class FullScreen_IntersController : Component
{
    public UIImage? image;
    public string shownIdentifier = "";

    protected override void Start()
    {
        var list = Obx_AdIDs.FullInst_list;
        if (list.Count == 0) return;
        int first = Engine.Random.Range(0, list.Count);
        // Wraps round so each link is tried at most once: three links from 2 go 2, 0, 1.
        for (int i = 0; i < list.Count; i++)
        {
            string link = list[(first + i) % list.Count];
            var tex = PromoImageFiles.TryLoad(link, Obx_AdIDs.fullinters_linkKey);
            if (tex == null) continue;
            if (image != null) image.texture = tex;
            shownIdentifier = PromoImageFiles.IdentifierOf(link) ?? "";
            return;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace)) OnPress_Close();
    }

    public void OnPress_Close()
    {
        // The null check makes a close without a loaded scene do nothing.
        var scene = Engine.Scenes.GetLoaded(MainAdsManagerController.FullScreenSceneName);
        if (scene != null) Engine.Scenes.UnloadScene(scene);
    }
}
