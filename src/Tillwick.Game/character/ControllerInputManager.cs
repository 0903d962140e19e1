using Tillwick.Engine;

namespace Tillwick.Game;

/// <summary>The player's input reader: turns the touch kit's axes and buttons into moves of the character motor.</summary>
public partial class ControllerInputManager : Behaviour
{
    /// <summary>While false the character gets a zero move and the camera's orbit input is zero.</summary>
    public bool CanControl = true;
}
