namespace Vortello.Core;

/// <summary>Fires a configured event <see cref="TimedStart.runAfterTime"/> seconds (game time) after its first frame.</summary>
public sealed class TimedMethods : TimedStart
{
}
