using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;

namespace Vortello.Menus;

/// <summary>
/// The menu scene's panel stack: shows one direct child at a time and moves forward and back along
/// them (main menu, mode selection, level selection, vehicle selection).
/// </summary>
public sealed class UIManager : Component
{
    public int curUiIndex;
    public SceneObject? curUIObj;
    public List<SceneObject> uiList = new();
    public bool directShowingShop;
    public int shopIndex = 3;

    /// <summary>True while the vehicle selection is shown straight from the mode selection (garage mode).</summary>
    public bool DirectShowingShop
    {
        get => directShowingShop;
        set => directShowingShop = value;
    }

    protected override void Awake()
    {
        Toolbox.Soundmanager.PlayMusic_Menu();
        uiList.Clear();
        foreach (var child in Transform.Children) uiList.Add(child.SceneObject);
        curUiIndex = 0;
        ShowUI(0);
    }

    /// <summary>Activates child <paramref name="_index"/>, then deactivates the one shown before.</summary>
    /// <remarks>Called with the index already shown, this leaves nothing shown (activate, then deactivate the same panel).</remarks>
    public void ShowUI(int _index)
    {
        if (_index < 0 || _index >= uiList.Count)
            throw new ArgumentOutOfRangeException(nameof(_index), _index, $"the panel stack has {uiList.Count} panels");
        var next = uiList[_index];
        next.SetActive(true);
        if (curUIObj != null) curUIObj.SetActive(false);
        curUiIndex = _index;
        curUIObj = next;
    }

    public void ShowNextUI()
    {
        curUiIndex++;
        if (curUiIndex < uiList.Count)
        {
            Toolbox.GameManager.loading_Delay(3);
            ShowUI(curUiIndex);
            return;
        }
        // Past the last panel the menu flow ends: the tap-to-play screen takes over and the stack goes.
        Toolbox.GameManager.Load_GamePlayScene(true, Toolbox.DB.prefs.Get_LastSelectedGameModeSceneIndex(), 3);
        SceneObject.Destroy(SceneObject);
    }

    public void ShowPrevUI()
    {
        curUiIndex--;
        if (curUiIndex >= 0)
        {
            Toolbox.GameManager.loading_Delay(3);
            ShowUI(curUiIndex);
            return;
        }
        curUiIndex = 0;
    }

    /// <summary>Garage mode: the vehicle selection at once, without the overlay.</summary>
    public void DirectShowShop()
    {
        directShowingShop = true;
        ShowUI(shopIndex);
    }

    public void DirectShowMain()
    {
        directShowingShop = false;
        ShowUI(0);
    }

    /// <summary>For controls of the stack's panels configured to play a clip on click.</summary>
    public void Onclick(AudioClip? clip) => Toolbox.Soundmanager.PlaySound(clip);
}
