using Quillfen.Engine.UI;

namespace Quillfen.Engine.Video;

/// <summary>A widget showing a video player's current frame over its rect.</summary>
public sealed class VideoSurface : Widget
{
    public VideoSurface(string name = "") : base(name) { }

    public IVideoPlayer? Player { get; set; }

    protected internal override void OnDraw(in WidgetDrawArgs args) => Player?.Draw(args.Renderer, args.Rect, args.Alpha);
}
