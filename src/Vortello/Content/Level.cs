using Vortello.Engine.Content;
using Vortello.TimeAttack;

namespace Vortello.Content;

/// <summary>One level's data: its time limit and medal times. Entry i of a mode's folder belongs to level template i.</summary>
public sealed class Level : DataAsset
{
    /// <summary>Time limit in whole seconds.</summary>
    public int time = 60;

    /// <summary>Kept with the level data; the game always starts a level with three lives.</summary>
    public int lives = 3;

    /// <summary>The autopilot's time on this course, in hundredths; the medal times below are made from it by <see cref="Medals.From"/>.</summary>
    public int autopilotTime;

    /// <summary>Medal times in hundredths of a second: a run this fast or faster earns the medal (0: the level has none).</summary>
    public int goldTime => Medals.From(autopilotTime, time).Gold;
    public int silverTime => Medals.From(autopilotTime, time).Silver;
    public int bronzeTime => Medals.From(autopilotTime, time).Bronze;
}
