using Vortello.Content;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Persistence;

namespace Vortello.TimeAttack;

/// <summary>The level data assets of a mode, for the views that show medals beside best times.</summary>
public static class LevelRecords
{
    /// <summary>The mode's <see cref="Level"/> assets in level order; empty (logged) when they do not load.</summary>
    public static IReadOnlyList<Level> LevelData(EngineCore engine, int mode)
    {
        string folder = mode == Constants.gameModeIndex_Mode1 ? ContentCounts.LevelsMode1Folder : ContentCounts.LevelsMode2Folder;
        try
        {
            return engine.Resources.LoadAll<Level>(folder);
        }
        catch (ContentException e)
        {
            engine.Log.Error($"Could not load the levels of \"{folder}\" for their medals: {e.Message}");
            return [];
        }
    }
}
