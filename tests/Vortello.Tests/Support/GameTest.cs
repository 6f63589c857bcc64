namespace Vortello.Tests.Support;

/// <summary>
/// A test class whose every test plays a fresh run of the game: xunit makes one instance a test, so
/// each test gets its own <see cref="game"/>, closed after it as the player closing the game would.
/// The class and every class derived from it are in the game's collection.
/// </summary>
[Collection(GameCollection.Name)]
public abstract class GameTest : IDisposable
{
    protected readonly GameHarness game = new();

    public void Dispose()
    {
        game.Dispose();
        GC.SuppressFinalize(this);
    }
}
