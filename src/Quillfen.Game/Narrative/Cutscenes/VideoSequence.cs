using Quillfen.Engine.Core;
using Quillfen.Engine.UI;
using Quillfen.Engine.Video;

namespace Quillfen.Game.Narrative.Cutscenes;

/// <summary>
/// One of the two players of a video sequence: its surface is in front (depth 0) while it plays and behind (-1)
/// while it holds the first frame of its next clip, so a switch is a cut with no black frame.
/// </summary>
public sealed class VideoPlayerController : Component
{
    public VideoPlayer player = null!;
    public VideoSurface surface = null!;

    public int Depth { get; private set; } = VideoManager.BACKGROUND_DEPTH;

    public void PlayVideo()
    {
        SetDepth(VideoManager.FOREGROUND_DEPTH);
        player.Play();
    }

    /// <summary>Behind, with <paramref name="clip"/>'s first frame ready.</summary>
    public void ChangeVideo(IVideoClip clip)
    {
        SetDepth(VideoManager.BACKGROUND_DEPTH);
        player.Prepare(clip);
        player.StepOneFrame();
    }

    public void StepOneFrame() => player.StepOneFrame();

    private void SetDepth(int depth)
    {
        Depth = depth;
        // The front surface draws last, over the one waiting behind it.
        if (depth == VideoManager.FOREGROUND_DEPTH && surface.Parent is { } parent) parent.Add(surface);
    }
}

/// <summary>
/// A two-player video sequence driven by two buttons: each press plays the next clip on the player behind and
/// readies the one after on the player that just went behind. After a press both buttons rest for
/// <see cref="reenableButtonsInterval"/> seconds of real time, so a double press never skips a clip.
/// </summary>
public sealed class VideoManager : Component
{
    public const int FOREGROUND_DEPTH = 0;
    public const int BACKGROUND_DEPTH = -1;

    public float reenableButtonsInterval = 3f;
    public Button firstButton = null!;
    public Button secondButton = null!;
    /// <summary>The second player's first clip (readied behind at the start), then the third and fourth.</summary>
    public IVideoClip? second, third, fourth;
    public VideoPlayerController firstPlayer = null!;
    public VideoPlayerController secondPlayer = null!;
    public int currentState;

    private double _reenableAt = -1;

    protected override void Start()
    {
        firstButton.Clicked += SwitchState;
        secondButton.Clicked += SwitchState;
        firstPlayer.PlayVideo();
        if (second != null) secondPlayer.ChangeVideo(second);
        else secondPlayer.StepOneFrame();
        DisableButtons();
    }

    public void SwitchState()
    {
        switch (currentState)
        {
            case 0:
                secondPlayer.PlayVideo();
                if (third != null) firstPlayer.ChangeVideo(third);
                currentState = 1;
                break;
            case 1:
                firstPlayer.PlayVideo();
                if (fourth != null) secondPlayer.ChangeVideo(fourth);
                currentState = 2;
                break;
            case 2:
                secondPlayer.PlayVideo();
                currentState = 3;
                break;
        }
        DisableButtons();
    }

    public void DisableButtons()
    {
        firstButton.Interactable = false;
        secondButton.Interactable = false;
        _reenableAt = Time.RealTime + reenableButtonsInterval;
    }

    protected override void Update()
    {
        if (_reenableAt < 0 || Time.RealTime < _reenableAt) return;
        _reenableAt = -1;
        firstButton.Interactable = true;
        secondButton.Interactable = true;
    }
}
