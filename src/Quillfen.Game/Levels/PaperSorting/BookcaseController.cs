using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tweening;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Levels.PaperSorting;

/// <summary>
/// Plays one bookcase: draws its shelves and papers, lets the player carry a paper by mouse (press, drag, release)
/// or by keys (arrows move a cursor between slots, Space picks up and drops), and turns each drop into a swap of
/// the <see cref="Bookcase"/> rules or a return home. Every movement is a small fixed-size motion per paper, so a
/// frame allocates nothing.
/// </summary>
public sealed class BookcaseController : Component, IWorldDrawable
{
    // Timings of the moves (seconds).
    public const float DelayPaperMovement = 0.07f;
    public const float DurationPaperMovement = 0.4f;
    public const float ReturnPaperSpeed = 0.3f;
    public const Ease ReturnPaperEase = Ease.InCubic;
    public const float DelayLevelCompletion = 0.3f;
    public const float WinDurationPaperMovement = 0.17f;
    public const float DeltaDelayPaperMovement = 0.07f;
    public const float MaxTimeSelectedPaper = 2f;
    public const float SpeedSelectedPaper = 1f;
    public const float IntroDuration = 0.6f;
    /// <summary>How far towards the camera a carried paper is lifted.</summary>
    public const float ZOffset = 0.8f;
    /// <summary>A debug switch for screenshots: a shelf's gold ring stays on once it has come right; players never set it.</summary>
    public const string DebugHoldGlowVariable = "QUILLFEN_DEBUG_SORTING_HOLD_GLOW";
    private static readonly bool HoldGlow = Environment.GetEnvironmentVariable(DebugHoldGlowVariable) is { Length: > 0 };

    public Camera camera = null!;
    public BookcaseDefinition definition = null!;
    public Bookcase rules = null!;
    public UiSystem? ui;
    public Services.Haptics.HapticsManager? haptics;
    /// <summary>While false (a conversation on screen, another bookcase playing) no input reaches the bookcase.</summary>
    public bool acceptsInput;
    public Color markerColor = new(1f, 1f, 1f, 0.55f);
    public Color touchMarkerColor = Color.FromHex("#FFC96B");

    /// <summary>The bookcase is solved; raised once, as the solved wave starts.</summary>
    public event Action OnBookcaseAssebled = static () => { };

    private Vector3[] _slotPos = [];
    private Vector2 _paperSize;
    private Transform[] _paperT = [];
    private Material[] _paperMat = [];
    private Color[] _paperEmission = [];
    private Material[] _boardMat = [];
    private float[] _shelfGlow = [];
    private bool[] _shelfWasComplete = [];
    private Motion[] _motion = [];
    private Vector3[] _pos = [];
    private float[] _lift = [];
    private float[] _punch = [];

    private int _taken = -1;          // paper id carried, or -1
    private bool _takenByKeys;
    private int _nearest = -1;        // slot under the carried paper
    private float _hover;
    private int _preview = -1;        // paper id flying towards the carried paper's home
    private int _cursor;
    private bool _cursorShown;
    private bool _placing;
    private bool _assembled;
    private float _introT = -1f;
    private float _introFrom, _introTo;
    private bool _introIsOutro;
    private float _time;
    private int _lessonA = -1, _lessonB = -1;   // guided bookcase: the two papers of the lesson, by id

    public bool IsTouchable => acceptsInput && _introT < 0f && !_placing && !_assembled && !_introIsOutro;
    public bool IsCarrying => _taken >= 0;
    public bool IsAssembled => _assembled;
    public int Cursor => _cursor;
    public int TakenSlot => _taken < 0 ? -1 : rules.Paper(_taken).SlotIndex;
    public int NearestSlot => _nearest;
    public bool IsPreviewing => _preview >= 0;
    public bool LessonActive => _lessonA >= 0;
    public int LessonFromSlot => _lessonB < 0 ? -1 : rules.Paper(_lessonB).SlotIndex;
    public int LessonToSlot => _lessonA < 0 ? -1 : rules.Paper(_lessonA).SlotIndex;

    private struct Motion
    {
        public bool Active;
        public Vector3 From, To;
        public float Delay, Duration, Elapsed;
        public Ease Ease;
    }

    /// <summary>Builds the frame, shelves and papers under this object, and mixes the papers (or sets the lesson).</summary>
    public void Build(BookcaseDefinition def, Bookcase bookcase, Camera cam)
    {
        definition = def;
        rules = bookcase;
        camera = cam;
        var look = BookcaseLooks.For(def.item);
        var maxWidth = 1;
        for (var s = 0; s < rules.ShelfCount; s++) maxWidth = Math.Max(maxWidth, rules.ShelfWidth(s));
        var pitch = BookcaseLooks.InnerWidth / maxWidth;
        var scale = MathF.Min(1f, pitch / (look.Size.X + 0.08f));
        _paperSize = new Vector2(look.Size.X * scale, look.Size.Y * scale);
        var shelfH = BookcaseLooks.ShelfHeight;
        var top = shelfH * rules.ShelfCount * 0.5f;

        var frame = BookcaseLooks.BuildFrame(GameObject.Scene, Transform, rules.ShelfCount);
        _boardMat = frame.Boards;
        _shelfGlow = new float[rules.ShelfCount];
        _shelfWasComplete = new bool[rules.ShelfCount];

        _slotPos = new Vector3[rules.SlotCount];
        for (var s = 0; s < rules.ShelfCount; s++)
        {
            var w = rules.ShelfWidth(s);
            var boardY = top - shelfH * (s + 1) + BookcaseLooks.BoardThickness * 0.5f;
            for (var k = 0; k < w; k++)
                _slotPos[rules.FirstSlotOf(s) + k] = new Vector3((k - (w - 1) * 0.5f) * pitch, boardY + _paperSize.Y * 0.5f, 0.1f);
        }

        var n = rules.SlotCount;
        _paperT = new Transform[n];
        _paperMat = new Material[n];
        _paperEmission = new Color[n];
        _motion = new Motion[n];
        _pos = new Vector3[n];
        _lift = new float[n];
        _punch = new float[n];
        for (var id = 0; id < n; id++)
        {
            var p = rules.Paper(id);
            var shelf = def.shelves[Math.Clamp(p.ShelfIndex, 0, def.shelves.Count - 1)];
            var color = Color.TryFromHex(shelf.color, out var c) ? c : Color.FromHex("#C9607A");
            var go = GameObject.Scene.CreateObject(p.IsInvisible ? "EmptyPlace" : "Paper", Transform);
            _paperT[id] = go.Transform;
            _paperMat[id] = look.Dress(go, color, scale, id);
            go.SetActive(!p.IsInvisible);
        }

        if (def.guided && rules.SlotCount >= 2 && rules.ShelfCount >= 2)
        {
            // The lesson: the last paper of the top shelf and the first of the next have changed places.
            var a = rules.FirstSlotOf(1) - 1;
            var b = rules.FirstSlotOf(1);
            rules.ExchangeForLesson(a, b);
            _lessonA = rules[b].Id;  // stands in the second shelf now; the swap target
            _lessonB = rules[a].Id;  // the one to pick up
            _cursor = a;
        }
        else rules.Shuffle(new Random(def.seed));

        for (var id = 0; id < n; id++)
        {
            _pos[id] = _slotPos[rules.Paper(id).SlotIndex];
            ApplyTransform(id);
        }
        for (var s = 0; s < rules.ShelfCount; s++) _shelfWasComplete[s] = rules.IsShelfComplete(s);
    }

    protected override void OnEnable() => Host.Rendering.AddWorld(this);

    protected override void OnDisable() => Host.Rendering.RemoveWorld(this);

    /// <summary>Slides the bookcase in from the side; its papers become touchable when it has arrived.</summary>
    public void PlayIntro()
    {
        _introFrom = BookcaseLooks.OffStage;
        _introTo = 0f;
        _introIsOutro = false;
        _introT = 0f;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(_introFrom, p.Y, p.Z);
    }

    /// <summary>Slides the bookcase out to the other side.</summary>
    public void PlayOutro()
    {
        _introFrom = Transform.LocalPosition.X;
        _introTo = -BookcaseLooks.OffStage;
        _introIsOutro = true;
        _introT = 0f;
    }

    // ---- Input -----------------------------------------------------------------------------------------------------

    protected override void Update()
    {
        var dt = Host.Time.DeltaTime;
        _time += dt;
        if (acceptsInput) ReadInput();
        StepIntro(dt);
        StepHover(dt);
        StepMotions(dt);
        for (var s = 0; s < _shelfGlow.Length; s++)
        {
            if (!HoldGlow) _shelfGlow[s] = MathF.Max(0f, _shelfGlow[s] - dt * 0.6f);
            _boardMat[s].Emission = Color.Lerp(Color.Black, BookcaseLooks.Glow, _shelfGlow[s]);
        }
        var lessonPulse = 0.14f + 0.1f * MathF.Sin(_time * 6f);
        for (var id = 0; id < _paperT.Length; id++)
        {
            _punch[id] = MathF.Max(0f, _punch[id] - dt * 4f);
            var lesson = (id == _lessonA || id == _lessonB) && _taken != id && !_placing && _introT < 0f;
            _paperMat[id].Emission = lesson ? Color.Lerp(Color.Black, BookcaseLooks.Glow, lessonPulse) : Color.Black;
            ApplyTransform(id);
        }
    }

    private void ReadInput()
    {
        var input = Host.Input;
        if (input.GetMouseButtonDown(0) && ui?.IsPointerOverUi != true) PointerDown(input.MousePosition);
        else if (_taken >= 0 && !_takenByKeys && input.GetMouseButton(0) && input.MouseDelta != Vector2.Zero) PointerDrag(input.MousePosition);
        else if (_taken >= 0 && !_takenByKeys && input.GetMouseButtonUp(0)) PointerUp();

        if (input.GetKeyDown(Key.Left)) MoveCursor(-1, 0);
        else if (input.GetKeyDown(Key.Right)) MoveCursor(1, 0);
        else if (input.GetKeyDown(Key.Up)) MoveCursor(0, -1);
        else if (input.GetKeyDown(Key.Down)) MoveCursor(0, 1);
        else if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) PressCursor();
    }

    /// <summary>Pointer pressed: picks up the paper under it, if the bookcase is touchable and it is a real paper.</summary>
    public bool PointerDown(Vector2 screen)
    {
        if (!IsTouchable || _taken >= 0) return false;
        var slot = SlotAt(screen, 0f);
        if (slot < 0) return false;
        if (!CanTake(slot))
        {
            // Nothing to lift there: the slot is marked, and in the lesson the ledger to take nods.
            _cursor = slot;
            _cursorShown = true;
            if (_lessonB >= 0) _punch[_lessonB] = 1f;
            return false;
        }
        Take(slot, byKeys: false);
        _cursor = slot;
        _cursorShown = false;
        return true;
    }

    /// <summary>Pointer moved while carrying: the paper follows it, lifted towards the camera.</summary>
    public void PointerDrag(Vector2 screen)
    {
        if (_taken < 0 || _takenByKeys) return;
        if (!PointOnPlane(screen, ZOffset, out var local)) return;
        _pos[_taken] = new Vector3(local.X, local.Y, _slotPos[rules.Paper(_taken).SlotIndex].Z);
        SetNearest(FindNearest(_taken));
    }

    /// <summary>Pointer released: swaps with the paper under it, or sends the carried paper home.</summary>
    public void PointerUp()
    {
        if (_taken < 0 || _takenByKeys) return;
        Drop();
    }

    /// <summary>Arrow keys: moves the cursor along a shelf (dx) or between shelves (dy); a carried paper follows it.</summary>
    public void MoveCursor(int dx, int dy)
    {
        if (!acceptsInput || _introT >= 0f) return;
        _cursorShown = true;
        var shelf = rules.ShelfOfSlot(_cursor);
        var col = rules.ColumnOfSlot(_cursor);
        if (dy != 0)
        {
            shelf = Math.Clamp(shelf + dy, 0, rules.ShelfCount - 1);
            col = Math.Min(col, rules.ShelfWidth(shelf) - 1);
        }
        else col = Math.Clamp(col + dx, 0, rules.ShelfWidth(shelf) - 1);
        _cursor = rules.FirstSlotOf(shelf) + col;
        if (_taken >= 0 && _takenByKeys)
        {
            var home = rules.Paper(_taken).SlotIndex;
            SetNearest(_cursor != home && CanBeTarget(_cursor) ? _cursor : -1);
            StartMotion(_taken, _slotPos[_cursor], 0f, 0.12f, Ease.OutQuad);
        }
    }

    /// <summary>Space: picks up the paper at the cursor, or drops the carried one there (on its own slot: puts it back).</summary>
    public void PressCursor()
    {
        if (!acceptsInput) return;
        _cursorShown = true;
        if (_taken < 0)
        {
            if (IsTouchable && CanTake(_cursor)) Take(_cursor, byKeys: true);
            else if (_lessonB >= 0) _punch[_lessonB] = 1f;
            return;
        }
        if (_takenByKeys) Drop();
    }

    private bool CanTake(int slot) =>
        rules.CanPick(slot) && (_lessonB < 0 || rules[slot].Id == _lessonB);

    private bool CanBeTarget(int slot) => _lessonA < 0 || rules[slot].Id == _lessonA;

    private void Take(int slot, bool byKeys)
    {
        _taken = rules[slot].Id;
        _takenByKeys = byKeys;
        _nearest = -1;
        _hover = 0f;
        _motion[_taken].Active = false;
        _lift[_taken] = 0.001f;  // rises in StepMotions
        _punch[_taken] = 1f;
        haptics?.PlayLightImpactHaptic();
    }

    private void Drop()
    {
        var home = rules.Paper(_taken).SlotIndex;
        var target = _nearest;
        var id = _taken;
        _taken = -1;
        _nearest = -1;
        _hover = 0f;
        _placing = true;
        if (target >= 0 && target != home && rules.TrySwap(home, target))
        {
            var other = rules[home].Id;
            StartMotion(id, _slotPos[target], DelayPaperMovement, DurationPaperMovement, Ease.OutQuad);
            StartMotion(other, _slotPos[home], DelayPaperMovement, DurationPaperMovement * (_preview == other ? 0.6f : 1f), Ease.OutQuad);
            _preview = -1;
            if (_lessonA >= 0) _lessonA = _lessonB = -1;
        }
        else
        {
            CancelPreview();
            StartMotion(id, _slotPos[home], DelayPaperMovement, ReturnPaperSpeed, ReturnPaperEase);
            // A lesson paper dropped anywhere else: the lesson is over and every paper is touchable.
            if (_lessonA >= 0) _lessonA = _lessonB = -1;
        }
        _lift[id] = 0f;
        _punch[id] = 1f;
        haptics?.PlayMediumImpactHaptic();
    }

    // ---- Hover, preview ------------------------------------------------------------------------------------------

    private int FindNearest(int id)
    {
        var best = -1;
        var bestD = float.MaxValue;
        var p = _pos[id];
        var home = rules.Paper(id).SlotIndex;
        for (var slot = 0; slot < _slotPos.Length; slot++)
        {
            if (slot == home || !CanBeTarget(slot)) continue;
            var d = _slotPos[slot] - p;
            if (MathF.Abs(d.X) >= _paperSize.X || MathF.Abs(d.Y) >= _paperSize.Y) continue;
            var dist = d.X * d.X + d.Y * d.Y;
            if (dist < bestD) { bestD = dist; best = slot; }
        }
        return best;
    }

    private void SetNearest(int slot)
    {
        if (slot == _nearest) return;
        _nearest = slot;
        _hover = 0f;
        CancelPreview();
    }

    private void StepHover(float dt)
    {
        if (_taken < 0 || _nearest < 0 || _preview >= 0) return;
        // Once per frame, however many slots the carried paper overlaps: the wait is the same wherever it hovers.
        _hover += dt;
        if (_hover < MaxTimeSelectedPaper) return;
        var other = rules[_nearest].Id;
        if (rules.Paper(other).IsInvisible) return;
        _preview = other;
        StartMotion(other, _slotPos[rules.Paper(_taken).SlotIndex], 0f, SpeedSelectedPaper, Ease.InOutQuad);
    }

    private void CancelPreview()
    {
        if (_preview < 0) return;
        var id = _preview;
        _preview = -1;
        StartMotion(id, _slotPos[rules.Paper(id).SlotIndex], 0f, 0.2f, Ease.OutQuad);
    }

    // ---- Motions -------------------------------------------------------------------------------------------------

    private void StartMotion(int id, Vector3 to, float delay, float duration, Ease ease)
    {
        ref var m = ref _motion[id];
        m.Active = true;
        m.From = _pos[id];
        m.To = to;
        m.Delay = delay;
        m.Duration = MathF.Max(1e-4f, duration);
        m.Elapsed = 0f;
        m.Ease = ease;
    }

    private void StepMotions(float dt)
    {
        var moving = false;
        for (var id = 0; id < _motion.Length; id++)
        {
            // A carried paper rises quickly and settles on drop.
            if (id == _taken) _lift[id] = MathF.Min(1f, _lift[id] + dt * 8f);
            ref var m = ref _motion[id];
            if (!m.Active) continue;
            m.Elapsed += dt;
            var t = (m.Elapsed - m.Delay) / m.Duration;
            if (t < 0f) { moving |= id != _preview; continue; }
            _pos[id] = Vector3.Lerp(m.From, m.To, EaseFunctions.Evaluate(m.Ease, t));
            if (t >= 1f)
            {
                m.Active = false;
                if (_placing) _punch[id] = 0.6f;  // the snap as it lands
            }
            else moving |= id != _preview;
        }
        if (_placing && !moving && _taken < 0) PlacingDone();
    }

    private void PlacingDone()
    {
        _placing = false;
        if (rules.IsAssembled())
        {
            _assembled = true;
            for (var s = 0; s < _shelfGlow.Length; s++) _shelfGlow[s] = 1f;
            StartWave();
            haptics?.PlaySuccessHaptic();
            OnBookcaseAssebled();
            return;
        }
        for (var s = 0; s < _shelfWasComplete.Length; s++)
        {
            var complete = rules.IsShelfComplete(s);
            if (complete && !_shelfWasComplete[s])
            {
                _shelfGlow[s] = 1f;
                for (var i = rules.FirstSlotOf(s); i < rules.FirstSlotOf(s) + rules.ShelfWidth(s); i++) _punch[rules[i].Id] = 1f;
            }
            _shelfWasComplete[s] = complete;
        }
    }

    private float _waveStart = -1f;

    private void StartWave() => _waveStart = _time + DelayLevelCompletion;

    private float WaveOffset(int slot)
    {
        if (_waveStart < 0f) return 0f;
        var t = (_time - _waveStart - slot * DeltaDelayPaperMovement) / WinDurationPaperMovement;
        if (t <= 0f || t >= 2f) return 0f;
        return 0.5f * (t < 1f ? t : 2f - t);
    }

    private void StepIntro(float dt)
    {
        if (_introT < 0f) return;
        _introT += dt / IntroDuration;
        var k = EaseFunctions.Evaluate(_introIsOutro ? Ease.InCubic : Ease.OutCubic, _introT);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(_introFrom + (_introTo - _introFrom) * k, p.Y, p.Z);
        if (_introT < 1f) return;
        _introT = -1f;
        if (_introIsOutro) GameObject.SetActive(false);
    }

    private void ApplyTransform(int id)
    {
        var slot = rules.Paper(id).SlotIndex;
        var lift = _lift[id];
        var z = _pos[id].Z + lift * ZOffset + WaveOffset(slot);
        var t = _paperT[id];
        t.LocalPosition = new Vector3(_pos[id].X, _pos[id].Y + (id == _taken && _takenByKeys ? 0.15f * lift : 0f), z);
        var s = 1f + 0.08f * lift + 0.07f * MathF.Sin(_punch[id] * MathF.PI);
        t.LocalScale = new Vector3(s, s, s);
    }

    // ---- Geometry ------------------------------------------------------------------------------------------------

    /// <summary>Where a paper stands now in the bookcase (before its lift and the solved wave), by its id.</summary>
    public Vector3 PaperPosition(int id) => _pos[id];

    /// <summary>The resting place of a slot in the bookcase.</summary>
    public Vector3 SlotPosition(int slot) => _slotPos[slot];

    /// <summary>The slot whose paper face is under a screen point, or -1.</summary>
    public int SlotAt(Vector2 screen, float lift)
    {
        if (!PointOnPlane(screen, lift, out var local)) return -1;
        var hx = _paperSize.X * 0.5f;
        var hy = _paperSize.Y * 0.5f;
        for (var slot = 0; slot < _slotPos.Length; slot++)
        {
            var d = _slotPos[slot];
            if (MathF.Abs(local.X - d.X) <= hx && MathF.Abs(local.Y - d.Y) <= hy) return slot;
        }
        return -1;
    }

    // The pointer's ray met with the plane the papers stand in (lifted by dz), in the bookcase's own coordinates.
    private bool PointOnPlane(Vector2 screen, float dz, out Vector3 local)
    {
        var origin = Transform.Position;
        var ray = camera.ScreenPointToRay(screen);
        var planeZ = origin.Z + (_slotPos.Length > 0 ? _slotPos[0].Z : 0f) + dz;
        if (!Picking.RayPlane(ray, new Vector3(0f, 0f, planeZ), Vector3.UnitZ, out Vector3 hit)) { local = default; return false; }
        local = hit - origin;
        return true;
    }

    /// <summary>Where a slot's paper face shows on screen (for the bot and the hints).</summary>
    public Vector2 SlotScreenPoint(int slot, bool lifted = false)
    {
        var world = Transform.Position + _slotPos[slot] + (lifted ? new Vector3(0f, 0f, ZOffset) : Vector3.Zero);
        return camera.WorldToScreenPoint(world, out var screen) ? screen : Vector2.Zero;
    }

    // ---- Drawing: slot outlines while carrying, and the keyboard cursor -------------------------------------------

    public void DrawWorld(IRenderer r)
    {
        if (!GameObject.ActiveInHierarchy || _introT >= 0f && !_introIsOutro) return;
        var origin = Transform.Position;
        if (_taken >= 0)
        {
            var home = rules.Paper(_taken).SlotIndex;
            for (var slot = 0; slot < _slotPos.Length; slot++)
                if (slot != home && CanBeTarget(slot)) Outline(r, origin + _slotPos[slot], slot == _nearest ? touchMarkerColor : markerColor, slot == _nearest ? 3 : 1);
        }
        if (_cursorShown && !_assembled) Outline(r, origin + _slotPos[_cursor], UiThemeCursor, 3);
        // A shelf that came right is ringed in gold for a moment.
        for (var s = 0; s < _shelfGlow.Length; s++)
        {
            if (_shelfGlow[s] <= 0f) continue;
            var first = _slotPos[rules.FirstSlotOf(s)];
            var last = _slotPos[rules.FirstSlotOf(s) + rules.ShelfWidth(s) - 1];
            var centre = origin + (first + last) * 0.5f;
            var half = new Vector2((last.X - first.X) * 0.5f + _paperSize.X * 0.5f + 0.06f, _paperSize.Y * 0.5f + 0.08f);
            Rect(r, centre, half, BookcaseLooks.Glow.WithAlpha(MathF.Min(1f, _shelfGlow[s] * 1.5f)), 4);
        }
    }

    private static readonly Color UiThemeCursor = Color.FromHex("#F47FAE");

    private void Outline(IRenderer r, Vector3 c, Color color, int thickness) =>
        Rect(r, c, new Vector2(_paperSize.X * 0.5f + 0.03f, _paperSize.Y * 0.5f + 0.03f), color, thickness);

    private static void Rect(IRenderer r, Vector3 c, Vector2 half, Color color, int thickness)
    {
        var z = c.Z + 0.35f;
        for (var k = 0; k < thickness; k++)
        {
            var hx = half.X + k * 0.012f;
            var hy = half.Y + k * 0.012f;
            Vector3 a = new(c.X - hx, c.Y - hy, z), b = new(c.X + hx, c.Y - hy, z), d = new(c.X + hx, c.Y + hy, z), e = new(c.X - hx, c.Y + hy, z);
            r.DrawLine3D(a, b, color);
            r.DrawLine3D(b, d, color);
            r.DrawLine3D(d, e, color);
            r.DrawLine3D(e, a, color);
        }
    }
}
