using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tweening;

namespace Quillfen.Engine.Cameras;

/// <summary>
/// Drives the real camera on its object from the virtual cameras: it takes the live one's pose each frame, and when
/// the live one changes it blends position, rotation and field of view over <see cref="BlendDuration"/> with
/// <see cref="BlendEase"/>. A change during a blend starts the new blend from the pose shown at that moment.
/// Runs after LateUpdate, so follow cameras have moved first.
/// </summary>
public sealed class CameraBrain : Component
{
    private VirtualCamera? _live;
    private VirtualCamera? _blendSource; // null when blending from a frozen pose
    private CameraPose _from;
    private CameraPose _pose;
    private bool _hasPose;
    private bool _blending;
    private float _blendTime;

    public float BlendDuration { get; set; } = 0.8f;
    public Ease BlendEase { get; set; } = Ease.InOutSine;
    /// <summary>Blends on real time, so a paused game still moves the camera.</summary>
    public bool UnscaledTime { get; set; }

    public VirtualCamera? LiveCamera => _live;
    public bool IsBlending => _blending;
    /// <summary>0..1 of the blend under way (before easing), 1 when none is.</summary>
    public float BlendProgress => _blending ? Math.Clamp(_blendTime / BlendDuration, 0f, 1f) : 1f;
    /// <summary>The pose given to the camera this frame.</summary>
    public CameraPose Pose => _pose;

    /// <summary>The live camera changed: (from, to). Either may be null.</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? LiveCameraChanged;
    public event Action<VirtualCamera>? BlendCompleted;

    protected override void OnEnable() => CameraSystem.Of(Host).Add(this);
    protected override void OnDisable() => CameraSystem.Of(Host).Remove(this);

    internal void Step(VirtualCamera? best)
    {
        var dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (best != _live)
        {
            var old = _live;
            _live = best;
            if (best != null)
            {
                if (!_hasPose || !(BlendDuration > 0f))
                {
                    _blending = false;
                }
                else
                {
                    // Mid-blend the source is the pose on screen, frozen; otherwise the old camera, which may still move.
                    _blendSource = _blending ? null : old;
                    _from = _pose;
                    _blending = true;
                    _blendTime = 0f;
                }
            }
            else _blending = false;
            Raise(old, best);
        }
        if (_live == null) return;

        if (_blending)
        {
            if (_blendSource is { IsActiveAndEnabled: true } src) _from = src.Pose;
            _blendTime += dt;
            var t = _blendTime / BlendDuration;
            if (t >= 1f)
            {
                _blending = false;
                _blendSource = null;
                _pose = _live.Pose;
                Apply();
                try { BlendCompleted?.Invoke(_live); }
                catch (Exception e) { Host.Log.Exception(e); }
                return;
            }
            _pose = CameraPose.Lerp(_from, _live.Pose, EaseFunctions.Evaluate(BlendEase, t));
        }
        else
        {
            _pose = _live.Pose;
        }
        Apply();
    }

    private void Apply()
    {
        _hasPose = true;
        Transform.Position = _pose.Position;
        Transform.Rotation = _pose.Rotation;
        if (GetComponent<Camera>() is { } cam) cam.FieldOfView = _pose.FieldOfView;
    }

    private void Raise(VirtualCamera? from, VirtualCamera? to)
    {
        try { LiveCameraChanged?.Invoke(from, to); }
        catch (Exception e) { Host.Log.Exception(e); }
    }
}
