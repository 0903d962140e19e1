// Scene-event adapter that sets the camera brain's update timing.
using Tillwick.Engine.Cameras;

namespace Tillwick.Game;

public class CameraUpdateChanger : Behaviour
{
    public CameraUpdateTiming m_UpdateMethod;

    public void ChangeCameraUpdateMode() => CameraManager.Instance?.ChangeCameraUpdateMode(m_UpdateMethod);
}
