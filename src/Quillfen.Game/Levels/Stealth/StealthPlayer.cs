using System.Numerics;
using Quillfen.Engine.Cameras;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Input;
using Quillfen.Engine.Physics;
using Quillfen.Game.App.Events;

namespace Quillfen.Game.Levels.Stealth;

/// <summary>
/// Moves the heroine from the on-screen stick (or the arrow keys and WASD, which the stick reads too). The camera
/// looks along +Z from behind her, so screen right is world -X: stick (x, y) walks along (-x, 0, y). She always
/// walks at <see cref="moveSpeed"/>, however far the stick is pushed, and turns to face where she goes.
/// </summary>
public sealed class PlayerMovementController : Component
{
    /// <summary>The stick; hidden and dead until play starts.</summary>
    public OnScreenStick inputController = null!;
    public CharacterMover characterController = null!;
    public float moveSpeed = 3f;
    public float turnSmoothTime = 0.03f;
    public float turnSmoothVelocity;

    private Vector2 _held;
    private bool _holding;

    /// <summary>
    /// Holds the stick at <paramref name="direction"/> for this frame, as a finger on it would (the bot's hand);
    /// zero lets go. Read through the same path as the real stick.
    /// </summary>
    public void Hold(Vector2 direction)
    {
        _held = direction;
        _holding = direction != Vector2.Zero;
    }

    public bool GetInputPos(out Vector2 inputPos)
    {
        var stick = _holding ? _held : inputController.IsActiveAndEnabled ? inputController.Direction : Vector2.Zero;
        _holding = false;
        inputPos = new Vector2(-stick.X, stick.Y);
        return stick.X != 0f || stick.Y != 0f;
    }

    public void OnUpdate(Vector2 inputPos)
    {
        var d = new Vector3(inputPos.X, 0f, inputPos.Y);
        var len = d.Length();
        if (len < 0.1f) return;
        d /= len;
        var targetYaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        var yaw = Damping.SmoothDampAngle(CurrentYaw(), targetYaw, ref turnSmoothVelocity, turnSmoothTime, Time.DeltaTime);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        characterController.Move(d * moveSpeed * Time.DeltaTime);
    }

    private float CurrentYaw()
    {
        var f = EnemyMovementController.Forward(Transform);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}

/// <summary>The heroine in the stealth level: inactive through the intro, moving in play, and done at the exit or when caught.</summary>
public sealed class StealthPlayerController : Component, ITriggerListener
{
    public const string ExitTag = "Exit";

    public ParticleSystem? particleSystem;
    /// <summary>Her walk: true while she runs ("Run" 1), false when she stands.</summary>
    public Action<bool>? playerAnimator;
    public VoidEventChannelSO OnLevelWon = null!, OnLevelLose = null!;
    public PlayerMovementController playerMovementController = null!;
    public bool isActive;

    private bool _running;

    protected override void OnEnable() => OnLevelLose.Bind(this, LevelLose);

    /// <summary>The intro has ended: she can move and the stick shows.</summary>
    public void EndPlayTimeline()
    {
        isActive = true;
        playerMovementController.inputController.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (isActive && playerMovementController.GetInputPos(out var inputPos))
        {
            SetRunning(true);
            playerMovementController.OnUpdate(inputPos);
        }
        else if (_running) SetRunning(false);
    }

    private void SetRunning(bool running)
    {
        if (running == _running) return;
        _running = running;
        playerAnimator?.Invoke(running);
    }

    private void LevelLose()
    {
        isActive = false;
        SetRunning(false);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!isActive || !other.GameObject.CompareTag(ExitTag)) return;
        isActive = false;
        SetRunning(false);
        particleSystem?.Restart();
        OnLevelWon.RaiseEvent();
    }
}
