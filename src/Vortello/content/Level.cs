using Vortello.Engine;

namespace Vortello;

/// <summary>One level's data: its time limit. Entry i of a mode's folder belongs to level template i.</summary>
public sealed class Level : DataAsset
{
    /// <summary>Time limit in whole seconds.</summary>
    public int time = 60;

    /// <summary>Kept with the level data; the game always starts a level with three lives.</summary>
    public int lives = 3;
}
