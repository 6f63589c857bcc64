using System.Numerics;

namespace Vortello.Tests.Support;

/// <summary>
/// A test host on the game's content with no scene loaded: for tests that put vehicle templates on
/// ground they build, without the rest of the game. Disposing it deletes its data folder.
/// </summary>
public class VehicleStage : IDisposable
{
    private readonly TestHost host = new(seed: 1, logToFile: false);

    public HeadlessHost Host => host.Host;

    /// <summary>A solid box the cars drive on or run into.</summary>
    public static SceneObject Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>Flat ground 600 m wide with its top at 0, reaching 3 km ahead (-Z) of the origin.</summary>
    public static SceneObject FlatGround(string name = "Ground") =>
        Box(name, new Vector3(0, -1, -1000), new Vector3(600, 2, 4000));

    /// <summary>An instance of the template at <paramref name="at"/>.</summary>
    public static SceneObject Place(string template, Vector3 at)
    {
        var o = Resources.Instantiate(template);
        o.Transform.Position = at;
        return o;
    }

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
