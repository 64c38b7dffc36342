using Quillfen.Engine.Core;

namespace Quillfen.Engine.Cameras;

/// <summary>Keeps the enabled virtual cameras and steps every camera brain after the frame's late updates.</summary>
public sealed class CameraSystem : IFrameSystem
{
    private readonly List<VirtualCamera> _cameras = [];
    private readonly List<CameraBrain> _brains = [];

    private CameraSystem() { }

    public FramePhase Phase => FramePhase.AfterLateUpdate;
    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    public static CameraSystem Of(GameHost host)
    {
        var s = host.GetSystem<CameraSystem>();
        if (s != null) return s;
        s = new CameraSystem();
        host.AddSystem(s);
        return s;
    }

    /// <summary>The enabled camera with the highest priority; on a tie the one enabled or raised last.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var c in _cameras)
                if (best == null || VirtualCamera.Outranks(c, best)) best = c;
            return best;
        }
    }

    internal void Add(VirtualCamera c) => _cameras.Add(c);
    internal void Remove(VirtualCamera c) => _cameras.Remove(c);
    internal void Add(CameraBrain b) => _brains.Add(b);
    internal void Remove(CameraBrain b) => _brains.Remove(b);

    public void Tick()
    {
        var live = Live;
        // Index loop: a handler of a live-camera change may enable or disable cameras and brains.
        for (var i = 0; i < _brains.Count; i++) _brains[i].Step(live);
    }
}
