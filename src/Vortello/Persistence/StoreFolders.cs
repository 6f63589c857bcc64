namespace Vortello.Persistence;

/// <summary>
/// The data folder's sub-folders that hold stores of their own. They are named here, below the features
/// that write them, so the save store's start-up sweep reaches them without knowing those features.
/// </summary>
public static class StoreFolders
{
    public const string Ghosts = "Ghosts";
    public const string Replays = "Replays";
}
