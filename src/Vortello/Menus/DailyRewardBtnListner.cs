using Vortello.Engine.Core;
using Vortello.Engine.UI;

namespace Vortello.Menus;

/// <summary>One day tile of the daily reward; the panel writes it.</summary>
public sealed class DailyRewardBtnListner : Component
{
    public SceneObject? claimedImg;
    public SceneObject? claimNowObj;
    public UIText? statusTxt;
    public UIText? coinsTxt;
}
