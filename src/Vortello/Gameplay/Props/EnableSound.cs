using Vortello.Engine.Audio;
using Vortello.Engine.Core;
using Vortello.Engine.Input;

namespace Vortello.Gameplay.Props;

/// <summary>Switches the audio source on its object on or off each time the P key is released.</summary>
public sealed class EnableSound : Component
{
    public AudioSource? pSound;

    protected override void Start() => pSound ??= GetComponent<AudioSource>();

    protected override void Update()
    {
        if (pSound != null && !pSound.IsDestroyed && Engine.Input.GetKeyUp(Key.P)) pSound.Enabled = !pSound.Enabled;
    }
}
