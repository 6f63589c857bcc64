/*
 * One index picks the spawn point, animation object, show camera and start sound, so all four
 * arrays must share the same order and reach that index.
 */
using Vortello.Core;
using Vortello.Engine.Core;

namespace Vortello.Gameplay;

/// <summary>Picks one of a level's start-animation variants; its animation events call the operations below.</summary>
public sealed class StartAnimationHandler : Component
{
    public Transform[] spawnPoint = [];
    public SceneObject[] animationsObj = [];
    public SceneObject[] showCameraEffect = [];
    public int index;

    /// <summary>
    /// Other variants are left as they are, not switched off.
    /// </summary>
    protected override void Awake() => animationsObj[index].SetActive(true);

    public Transform GetSpawnPoint() => spawnPoint[index];

    public SceneObject GetCurrentLevelShowCamera() => showCameraEffect[index];

    public void EnableCurrentShowCamera() => showCameraEffect[index].SetActive(true);

    public void PlayCurrentSoundEffect()
    {
        var sounds = Toolbox.Soundmanager;
        // With no soundSource the clip lookup is skipped too.
        sounds.soundSource?.PlayOneShot(sounds.startAnimationSound[index]);
    }
}
