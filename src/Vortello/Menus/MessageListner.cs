/*
 * Shows a short notice that stays registered as active UI while enabled; its creator fills it
 * through UpdateTxt, and Okay destroys the whole panel.
 */
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.UI;

namespace Vortello.Menus;

/// <summary>The generic message pop-up: a heading, a message and an Okay button that closes it.</summary>
public sealed class MessageListner : Component
{
    public UIText? messageTxt;
    public UIText? HeaderTxt;

    protected override void OnEnable() => Toolbox.GameManager.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.GameManager.Remove_ActiveUI(SceneObject);

    /// <summary>
    /// The message comes first and the heading second; a text field that is not assigned is
    /// skipped.
    /// </summary>
    public void UpdateTxt(string _str, string str)
    {
        if (messageTxt != null) messageTxt.text = _str;
        if (HeaderTxt != null) HeaderTxt.text = str;
    }

    public void OnPress_Okay()
    {
        var sounds = Toolbox.Soundmanager;
        sounds.PlaySound(sounds.buttonPress);
        SceneObject.Destroy(SceneObject);
    }
}
