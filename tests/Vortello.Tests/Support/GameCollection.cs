namespace Vortello.Tests.Support;

/// <summary>
/// Tests that run the game, or touch what a game run leaves behind in the process (the statics of
/// <see cref="ProcessStatics"/>, the recording fakes of the test platform, the console), run one at a
/// time in this collection. The collection itself runs beside the others, which share nothing with it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameCollection
{
    public const string Name = "Game";
}
