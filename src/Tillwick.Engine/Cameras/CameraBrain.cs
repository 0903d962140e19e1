// The camera brain: shows the live virtual camera through the scene camera, blending on changes.
using System.Numerics;
using Tillwick.Engine.Rendering;

namespace Tillwick.Engine.Cameras;

/// <summary>
/// Sits on the scene camera's object. Each update (see <see cref="UpdateTiming"/>) it picks the live virtual camera
/// (highest priority among the enabled ones), updates it, and places its own transform and the scene camera's field
/// of view from it. When the live camera changes it blends from the pose shown so far to the new camera with
/// <see cref="DefaultBlend"/> (read at the moment of the change), over that many seconds of game time; the first
/// camera, and the first after the brain is enabled, is a cut. Active impulse shakes are added on top.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public CameraBlend DefaultBlend = CameraBlend.EaseInOut(2f);
    public CameraUpdateTiming UpdateTiming = CameraUpdateTiming.Automatic;
    /// <summary>Blends run in real time instead of game time (they then go on while the game is paused).</summary>
    public bool IgnoreTimeScale;

    private VirtualCamera? _live;
    private VirtualCamera? _from;
    private CameraPose _fromPose;
    private CameraBlend _blend;
    private float _blendElapsed;
    private bool _blending;

    /// <summary>The virtual camera being shown (blended to).</summary>
    public VirtualCamera? ActiveCamera => _live;
    public bool IsBlending => _blending;
    /// <summary>Fraction 0..1 of the blend under way (1 when none).</summary>
    public float BlendProgress => _blending && _blend.Duration > 0 ? Math.Clamp(_blendElapsed / _blend.Duration, 0f, 1f) : 1f;
    /// <summary>The blend under way (or the last one).</summary>
    public CameraBlend ActiveBlend => _blend;
    /// <summary>The pose given to the scene camera at the last update.</summary>
    public CameraPose Output { get; private set; }

    private CameraSystem? _system;
    private CameraSystem System => _system ??= Runtime.Current.GetSystem<CameraSystem>();

    protected internal override void OnEnabled() { _live = null; _blending = false; _system = Runtime.Current.GetSystem<CameraSystem>(); _system.Add(this); }
    protected internal override void OnDisabled() => System.Remove(this);

    protected internal override void OnPhysicsStep()
    {
        if (UpdateTiming == CameraUpdateTiming.PhysicsStep) ManualUpdate();
    }

    /// <summary>Updates the brain now (the engine calls it at the chosen timing).</summary>
    public void ManualUpdate()
    {
        if (!IsActiveAndEnabled) return;
        float dt = IgnoreTimeScale ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;
        var live = System.Live;
        if (!ReferenceEquals(live, _live))
        {
            if (_live is not null && live is not null && !DefaultBlend.IsCut)
            {
                _fromPose = _blending ? Output : Current(_live);
                _from = _blending ? null : _live; // a blend interrupted goes on from the pose it showed
                _blend = DefaultBlend;
                _blendElapsed = 0f;
                _blending = true;
            }
            else _blending = false;
            _live = live;
            if (live is not null) live.Snap = true;
        }
        if (_live is null) return;

        _live.UpdateCamera(dt);
        var pose = Current(_live);
        if (_blending)
        {
            _blendElapsed += dt;
            if (_from is not null && _from.IsActiveAndEnabled) { _from.UpdateCamera(dt); _fromPose = Current(_from); }
            float t = _blend.Duration > 0 ? _blendElapsed / _blend.Duration : 1f;
            if (t >= 1f) _blending = false;
            else pose = CameraPose.Lerp(_fromPose, pose, _blend.Weight(t));
        }
        Output = pose;
        Place(pose);
    }

    private static CameraPose Current(VirtualCamera c) => c.State;

    private void Place(CameraPose pose)
    {
        var shake = System.ShakeOffset();
        var pos = pose.Position;
        if (shake != Vector2.Zero)
            pos += MathUtil.Rotate(new Vector3(shake.X, shake.Y, 0f), pose.Rotation);
        Transform.SetPositionAndRotation(pos, pose.Rotation);
        var cam = OwnCamera() ?? SceneCamera.Main;
        if (cam is not null) cam.FieldOfView = pose.FieldOfView;
    }

    // The scene camera on the brain's object, looked for again only after a component or object came, went or was
    // switched (any change of the scene's structure): the generic component search, each frame, cost more than placing.
    private SceneCamera? _ownCamera;
    private int _ownCameraAt;
    private bool _ownCameraKnown;

    private SceneCamera? OwnCamera()
    {
        int version = SceneObject.StructureVersion;
        if (!_ownCameraKnown || _ownCameraAt != version)
        {
            _ownCamera = SceneObject.Get<SceneCamera>();
            _ownCameraAt = version;
            _ownCameraKnown = true;
        }
        return _ownCamera;
    }
}
