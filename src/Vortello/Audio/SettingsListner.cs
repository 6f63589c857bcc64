using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Menus;
using Vortello.PlatformServices;

namespace Vortello.Audio;

/// <summary>The settings panel: effect and music volumes (kept in the record), the privacy page and consent withdrawal.</summary>
public sealed class SettingsListner : Component
{
    public UISlider? soundSlider;
    public UISlider? musicSlider;
    public UIText? versionTxt;

    /// <summary>"Pause when the window loses focus", kept in the preference store (<see cref="ComfortSettings"/>).</summary>
    public UIToggle? pauseOnFocusLossToggle;

    protected override void OnEnable() => Toolbox.GameManager.Add_ActiveUI(SceneObject);

    protected override void OnDisable()
    {
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
        // Volumes and switches changed here reach the disk as the panel closes, not only at quit.
        Toolbox.db?.SaveNow();
    }

    /// <summary>Sliders open at the sources' volumes; a bound slider writes the same value back through its handler.</summary>
    protected override void Start()
    {
        var sounds = Toolbox.Soundmanager;
        if (soundSlider != null && sounds.soundSource != null) soundSlider.Value = sounds.soundSource.Volume;
        if (musicSlider != null && sounds.musicSource != null) musicSlider.Value = sounds.musicSource.Volume;
        if (versionTxt != null) versionTxt.text = "v" + Platform.Info.Version;
        pauseOnFocusLossToggle?.SetIsOnWithoutNotify(ComfortSettings.PauseOnFocusLoss);
    }

    public void OnSoundSliderValueChange(float _val)
    {
        var source = Toolbox.Soundmanager.soundSource;
        if (source != null) source.Volume = _val;
        Toolbox.DB.prefs.soundVolume = _val;
    }

    public void OnMusicSliderValueChange(float _val)
    {
        var source = Toolbox.Soundmanager.musicSource;
        if (source != null) source.Volume = _val;
        Toolbox.DB.prefs.musicVolume = _val;
    }

    public void OnPress_Music(bool _val) => Toolbox.Soundmanager.Set_MusicStatus(_val);

    public void OnPress_Sound(bool _val) => Toolbox.Soundmanager.Set_SoundStatus(_val);

    public void OnPress_PauseOnFocusLoss(bool _val)
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPress);
        ComfortSettings.PauseOnFocusLoss = _val;
    }

    public void OnPress_Close()
    {
        Toolbox.GameManager.Analytics_DesignEvent("Settings_Press_Close");
        var sounds = Toolbox.Soundmanager;
        sounds.PlaySound(sounds.Back_From_Menu);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Opens the desktop settings (window, camera, controls, key bindings) over this panel.</summary>
    public void OnPress_MoreSettings()
    {
        Toolbox.GameManager.Analytics_DesignEvent("Settings_Press_MoreSettings");
        var sounds = Toolbox.Soundmanager;
        sounds.PlaySound(sounds.Menu_Enter);
        Toolbox.GameManager.InstantiateUI_DesktopSettings();
    }

    public void OnPress_PrivacyPolicy()
    {
        Toolbox.GameManager.Analytics_DesignEvent("Settings_Press_PrivacyPolicy");
        var sounds = Toolbox.Soundmanager;
        sounds.PlaySound(sounds.buttonPress);
        OutsideLinks.OpenPrivacyPolicy();
    }

    public void OnPress_Withdraw()
    {
        Toolbox.GameManager.Analytics_DesignEvent("Settings_Press_Withdraw");
        var sounds = Toolbox.Soundmanager;
        sounds.PlaySound(sounds.buttonPress);
        Toolbox.GameManager.Instantiate_Sure();
    }
}
