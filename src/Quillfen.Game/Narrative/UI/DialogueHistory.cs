/*
 * Keeps the story log twice, as plain records in a list and as row widgets in the scroll content,
 * and both are changed together so that index 0 is the oldest line in each. A subtitle is reduced
 * to a record, appended to both and trimmed from the front once the limit is passed. Closing only
 * hides the card, so lines can go on arriving while it is hidden; clearing empties both lists and
 * closes it as well. Each row works out its own height from the wrapped text when its preferred
 * size is read.
 */
using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Narrative.UI;

/// <summary>
/// The log of what was said so far in this level: a card over a dimmed screen with a scrolling column of
/// speaker and line rows. Esc or its close button shuts it.
/// </summary>
public sealed class DialogueHistory : Widget
{
    public readonly record struct Line(string Speaker, string Text, bool IsPlayer);

    /// <summary>
    /// Matches the room inside the card: 940 wide less the scroll view's 60 inset on each side
    /// leaves 820.
    /// </summary>
    private const float RowWidth = 820f;
    private readonly List<Line> _lines = [];

    public readonly Panel card;
    public readonly ScrollView scroll;
    public readonly Button closeButton;
    public readonly Label emptyText;
    /// <summary>
    /// Read on each added line, so a lowered limit takes effect at the next one; values below 1
    /// count as 1.
    /// </summary>
    public int limit = 200;

    public DialogueHistory(string name = "DialogueHistory") : base(name)
    {
        Stretch();
        var scrim = Add(UiTheme.ScrimPanel("Scrim"));
        scrim.Clicked += Close;

        card = Add(UiTheme.Card("Card"));
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(940f, 1420f));
        card.CornerRadius = 56f;
        card.Add(UiTheme.Title("Title", "Story so far")).Place(new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(700f, 90f), new Vector2(0.5f, 0f));

        closeButton = card.Add(new Button("Close", "") { Color = UiTheme.SurfaceTint, CornerRadius = 40f, KeyRole = ButtonKeyRole.Back, OutlineColor = UiTheme.Outline, OutlineThickness = 3f });
        closeButton.Place(new Vector2(1f, 0f), new Vector2(-34f, 34f), new Vector2(80f, 80f), new Vector2(1f, 0f));
        closeButton.Add(new UiIcon("X", UiIconKind.Close, UiTheme.TextMuted)).Stretch(18f, 18f, 18f, 18f);
        closeButton.Clicked += Close;

        card.Add(new Image("Rule") { Color = UiTheme.Outline, CornerRadius = 2f, RaycastTarget = false })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(820f, 4f), new Vector2(0.5f, 0f));
        scroll = card.Add(new ScrollView("Scroll"));
        scroll.Stretch(60f, 170f, 60f, 50f);
        if (scroll.Content is VerticalLayout column) column.Spacing = 34f;

        emptyText = card.Add(new Label("Empty", "Nothing has been said yet.") { FontSize = UiTheme.FontBody, Color = UiTheme.TextMuted });
        emptyText.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 100f));

        Visible = false;
    }

    public IReadOnlyList<Line> Lines => _lines;
    public bool IsOpen => Visible;

    /// <summary>
    /// A subtitle without a speaker counts as not the player's, since a null comparison with true
    /// gives false.
    /// </summary>
    public void Add(Subtitle subtitle) => Add(new Line(subtitle.SpeakerName, subtitle.Text, subtitle.Speaker?.IsPlayer == true));

    public void Add(Line line)
    {
        _lines.Add(line);
        scroll.Content.Add(new HistoryRow(line, RowWidth));
        // A loop rather than a single removal, because the limit may have dropped: going from 200
        // to 50 trims many rows at once. The floor of 1 keeps the line just added even when the
        // limit is zero or negative.
        while (_lines.Count > Math.Max(1, limit))
        {
            _lines.RemoveAt(0);
            // Relies on the content holding nothing but history rows; any other child would put
            // the two lists out of step.
            scroll.Content.Remove(scroll.Content.Children[0]);
        }
        emptyText.Visible = false;
    }

    public void Clear()
    {
        _lines.Clear();
        scroll.Content.ClearChildren();
        emptyText.Visible = true;
        Close();
    }

    /// <summary>Opens at the latest line.</summary>
    public void Open()
    {
        Visible = true;
        scroll.NormalizedPosition = 1f;
    }

    public void Close() => Visible = false;

    /// <summary>One said line: the speaker in their tab colour over the wrapped text; tall enough for its lines.</summary>
    private sealed class HistoryRow : Widget
    {
        private const float NameHeight = 48f;
        private const float TextSize = 40f;
        private const float TextSpacing = 1.25f;
        private readonly Label _text;
        private readonly List<TextLine> _measure = [];
        private Engine.Rendering.IFontMetrics? _measuredWith;
        private readonly float _top;
        private float _height;

        public HistoryRow(Line line, float width) : base("Row")
        {
            // The width set here is also the wrap width used in measuring; the height of 100 plays
            // no part in the preferred size.
            SizeDelta = new Vector2(width, 100f);
            var speaker = Add(new Label("Speaker", line.Speaker)
            {
                FontSize = 34f, WordWrap = false, AlignH = TextAlignH.Left,
                Color = line.IsPlayer ? UiTheme.SecondaryDeep : UiTheme.PrimaryDeep,
            });
            speaker.AnchorMin = Vector2.Zero;
            speaker.AnchorMax = new Vector2(1f, 0f);
            speaker.Pivot = Vector2.Zero;
            speaker.SizeDelta = new Vector2(0f, NameHeight);
            speaker.Visible = line.Speaker.Length > 0;
            _text = Add(new Label("Text", line.Text)
            {
                FontSize = TextSize, LineSpacing = TextSpacing, WordWrap = true, AlignH = TextAlignH.Left, AlignV = TextAlignV.Top, Color = UiTheme.Text,
            });
            // Without a speaker name the text moves up to the row's top edge.
            _top = speaker.Visible ? NameHeight : 0f;
            _text.Stretch(0f, _top, 0f, 0f);
        }

        public override Vector2 PreferredSize
        {
            get
            {
                var metrics = FontMetrics;
                // Wrapping is redone only when the metrics object changes, so the text and width
                // must stay fixed after construction or the cached height goes stale.
                if (!ReferenceEquals(metrics, _measuredWith))
                {
                    _measuredWith = metrics;
                    TextWrap.Wrap(_text.Text, TextSize, SizeDelta.X, true, metrics, _measure);
                    // Three wrapped lines under a name give 48 + 3 × 40 × 1.25 + 4 = 202; empty
                    // text still takes one line's height.
                    _height = _top + Math.Max(1, _measure.Count) * TextSize * TextSpacing + 4f;
                }
                return new Vector2(SizeDelta.X, _height);
            }
        }
    }
}
