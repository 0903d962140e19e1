// A number on an object, for scene scripts that tell movable props apart.
namespace Tillwick.Game;

public class MoveableObject : Behaviour
{
    public int objectNumber = 1;
}
