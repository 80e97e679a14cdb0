using Quaddle.Engine.Scene;
using Quaddle.Play;

namespace Quaddle;

public partial class Globals
{
    /// <summary>Where the scene's rolls settle; set by the play rig.</summary>
    public RollSettle? rollSettle;

    /// <summary>Moves are accepted in the scene <paramref name="world"/> plays; <see cref="MoveGate"/> owns this.</summary>
    public static bool input(World world) => world.MainCamera?.gameObject.GetComponent<MoveGate>()?.Accepting ?? false;

    /// <summary>The "Switch cube" control: passes control to the other cube of a split block, never during a roll.</summary>
    public void passControl() => rollSettle?.PassControl();
}
