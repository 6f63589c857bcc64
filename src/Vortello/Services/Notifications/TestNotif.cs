using Vortello.Engine.Core;
using Vortello.Engine.UI;

namespace Vortello.Services.Notifications;

/// <summary>A test panel for notifications: each button only reports that it was pressed.</summary>
public sealed class TestNotif : Component
{
    public UIText? debugTxt;

    public void NotiInitialize() => Log("Initialize Pressed");

    public void OnPressScheduleNot() => Log("SchedulePressed");

    public void OnPressHandler() => Log("Handler Pressed");

    public void Log(string text)
    {
        if (debugTxt != null) debugTxt.text = text;
        ServiceLog.Permanent("Notification:" + text);
    }
}
