namespace Tillwick.Game;

public partial class UIManager : Behaviour
{
    public static UIManager? _Instance;
    public static UIManager? Instance
    {
        get
        {
            if (!Live(_Instance)) _Instance = SceneObject.FindFirst<UIManager>();
            return _Instance;
        }
    }
    public void MissionComplete(int Coins) { }
    public void MissionFailed() { }
}
