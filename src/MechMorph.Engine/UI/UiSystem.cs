using System.Numerics;

namespace MechMorph.Engine.UI;

/// <summary>Something drawn over the whole game that takes the pointer while it is up (the ad overlays).</summary>
public interface IPointerOverlay
{
    /// <summary>True while the overlay owns the pointer; the UI beneath then sees nothing.</summary>
    bool CapturesPointer { get; }
}

/// <summary>
/// Routes the pointer to the top-most UI element under it: canvases by sort order, then later-drawn (depth-first
/// later) elements first. The hit goes to the nearest ancestor that handles the pointer; a raycast target without a
/// handler blocks. A press and release over the same control is a click.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private IPointerHandler? _pressed;
    private Component? _pressedComponent;
    private Selectable? _hovered;
    private InputField? _focusedField;
    private readonly List<IPointerOverlay> _overlays = new();
    private readonly List<(Graphic G, Canvas C, int Order)> _hitList = new();
    // A press walks the canvases' graphics into this kept list: a tap in a fight makes no garbage.
    private readonly List<Graphic> _graphics = new();
    private readonly List<Canvas> _canvases = new();

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Live canvases in creation order (the backend draws them by sort order).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void AddOverlay(IPointerOverlay o) { if (!_overlays.Contains(o)) _overlays.Add(o); }
    public void RemoveOverlay(IPointerOverlay o) => _overlays.Remove(o);
    public bool PointerCaptured
    {
        get
        {
            for (int i = 0; i < _overlays.Count; i++) if (_overlays[i].CapturesPointer) return true;
            return false;
        }
    }

    /// <summary>Whether any UI element that takes the pointer (a control or a panel that blocks) lies under a point.</summary>
    public bool Covers(Vector2 screenPoint)
    {
        FindTarget(screenPoint, out var canvas);
        return canvas is not null;
    }

    /// <summary>The control under the pointer right now, if any (for tools and tests).</summary>
    public Component? HitTest(Vector2 screenPoint) => FindTarget(screenPoint, out _) as Component;

    // Presses begun before a scene switch never reach the new scene: one held across the switch is void until it is
    // released, and one that arrives in the first frame after a switch during play was made while the old screen
    // still showed (the switch frame's own build time included).
    private bool _voidUntilRelease;
    private long _voidFrame = -1;

    protected internal override void OnSceneSwitching(string newScene)
    {
        CancelPress();
        _voidUntilRelease = World.Input.PointerHeld;
        if (World.InFrame) _voidFrame = World.Clock.FrameCount + 1;
    }

    protected internal override void OnBeginFrame()
    {
        var input = World.Input;
        if (PointerCaptured)
        {
            if (input.PointerPressedThisFrame) input.PointerOnUi = true;
            CancelPress();
            return;
        }
        if (_voidFrame == World.Clock.FrameCount && input.PointerPressedThisFrame) _voidUntilRelease = true;
        bool pointerVoid = false;
        if (_voidUntilRelease)
        {
            // A press and its release in one frame belong to the old screen too.
            pointerVoid = input.PointerHeld || input.PointerReleasedThisFrame;
            if (!input.PointerHeld) _voidUntilRelease = false;
        }
        // Hit-testing walks the UI trees, so it runs only when the pointer did something.
        // A held cursor's motion turns the camera; the pointer itself stands still at the crosshair.
        bool pointerActive = input.PointerPressedThisFrame || input.PointerReleasedThisFrame || input.PointerHeld
                             || (input.PointerDelta != Vector2.Zero && World.TryGetSystem<CursorLock>() is not { IsHeld: true });
        if (!pointerVoid && (pointerActive || _focusedField is not null)) HandlePointer(input, pointerActive);
        if (CapturingInput) return;
        // After the typing, so Enter in a field ends the edit and then confirms.
        if (input.GetKeyDown(KeyCode.Escape)) PressShortcut(KeyCode.Escape);
        if (input.GetKeyDown(KeyCode.Enter)) PressShortcut(KeyCode.Enter);
        if (input.Gamepad.Connected) Navigate(input);
    }

    /// <summary>
    /// While set (a controls page waits for the key to bind) the shortcuts and the gamepad's menu keys do nothing,
    /// so the key pressed reaches the page instead.
    /// </summary>
    public bool CapturingInput { get; set; }

    /// <summary>The button holding the gamepad's focus, if any.</summary>
    public Selectable? Focused => _focused is { IsAlive: true } f && f.IsActiveAndEnabled ? f : null;

    private Button? _focused;

    /// <summary>The buttons the gamepad's focus can reach right now (for tools and tests).</summary>
    public IReadOnlyList<Button> NavigableButtons()
    {
        CollectNavigable();
        return _navigable.Select(n => n.B).ToArray();
    }
    private readonly List<(Button B, Vector2 At)> _navigable = new();

    // The gamepad in menus: the d-pad or the left stick moves the focus to the nearest button that way, A presses
    // the focused button (the first press only shows the focus), B is Esc (the top-most back or close button).
    private void Navigate(InputState input)
    {
        Vector2 dir = Vector2.Zero;
        if (input.GetKeyDown(KeyCode.GamepadDpadUp) || input.GetKeyDown(KeyCode.GamepadLeftStickUp)) dir = new(0, 1);
        else if (input.GetKeyDown(KeyCode.GamepadDpadDown) || input.GetKeyDown(KeyCode.GamepadLeftStickDown)) dir = new(0, -1);
        else if (input.GetKeyDown(KeyCode.GamepadDpadLeft) || input.GetKeyDown(KeyCode.GamepadLeftStickLeft)) dir = new(-1, 0);
        else if (input.GetKeyDown(KeyCode.GamepadDpadRight) || input.GetKeyDown(KeyCode.GamepadLeftStickRight)) dir = new(1, 0);
        bool confirm = input.GetKeyDown(KeyCode.GamepadA), back = input.GetKeyDown(KeyCode.GamepadB);
        if (dir == Vector2.Zero && !confirm && !back) return;

        CollectNavigable();
        if (_navigable.Count == 0) return; // in play: the pad's buttons belong to the game
        if (back)
        {
            PressShortcut(KeyCode.Escape);
            return;
        }
        int at = _navigable.FindIndex(n => n.B == _focused);
        if (at < 0)
        {
            // The first press shows where the focus is: the button Enter would press, else the top-left one.
            int pick = _navigable.FindIndex(n => Array.IndexOf(n.B.Shortcuts, KeyCode.Enter) >= 0);
            if (pick < 0)
            {
                pick = 0;
                for (int i = 1; i < _navigable.Count; i++)
                {
                    var a = _navigable[i].At; var b = _navigable[pick].At;
                    if (a.Y > b.Y + 1f || (MathF.Abs(a.Y - b.Y) <= 1f && a.X < b.X)) pick = i;
                }
            }
            SetFocus(_navigable[pick].B);
            return;
        }
        if (confirm)
        {
            var f = _focused!;
            Safe(f.OnClick.Invoke);
            return;
        }
        // The nearest button within 45 degrees of the direction; failing that, the nearest anywhere that way.
        int best = NearestThatWay(at, dir, cone: true);
        if (best < 0) best = NearestThatWay(at, dir, cone: false);
        if (best >= 0) SetFocus(_navigable[best].B);
    }

    private int NearestThatWay(int at, Vector2 dir, bool cone)
    {
        var from = _navigable[at].At;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _navigable.Count; i++)
        {
            if (i == at) continue;
            var d = _navigable[i].At - from;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (along <= 1f || (cone && across > along)) continue;
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    private void SetFocus(Button? b)
    {
        if (_focused is not null) _focused.HasPadFocus = false;
        _focused = b;
        if (b is not null) b.HasPadFocus = true;
    }

    // The buttons a pointer could press now: active, interactable, not in a part marked for play, and on top at their
    // centre (a modal panel hides the buttons under it). Screen points, so canvases of any sort order compare.
    private void CollectNavigable()
    {
        _navigable.Clear();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var b in canvas.SceneObject.GetComponentsInChildren<Button>())
            {
                if (!b.IsActiveAndEnabled || !b.Interactable || b.SceneObject.GetComponentInParent<NoGamepadFocus>() is not null) continue;
                if (b.SceneObject.GetComponent<RectTransform>() is not { } rt) continue;
                var r = rt.CanvasRect;
                var centre = canvas.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
                var hit = FindTarget(centre, out _) as Component;
                if (hit != b) continue;
                _navigable.Add((b, new Vector2(centre.X, -centre.Y)));
            }
        }
        if (_focused is not null && _navigable.FindIndex(n => n.B == _focused) < 0) SetFocus(null);
    }

    /// <summary>Makes a field focused by code the one that takes typing.</summary>
    internal void Adopt(InputField field)
    {
        if (_focusedField is not null && _focusedField != field) SafeUnfocus(_focusedField);
        _focusedField = field;
    }

    // Runs on a key press only, so walking the trees here costs nothing in a steady frame.
    private void PressShortcut(KeyCode key)
    {
        Button? best = null;
        int bestSort = int.MinValue, order = 0, bestOrder = -1;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var b in canvas.SceneObject.GetComponentsInChildren<Button>())
            {
                order++;
                if (!b.IsActiveAndEnabled || !b.Interactable || Array.IndexOf(b.Shortcuts, key) < 0) continue;
                if (canvas.SortOrder > bestSort || (canvas.SortOrder == bestSort && order > bestOrder))
                {
                    best = b;
                    bestSort = canvas.SortOrder;
                    bestOrder = order;
                }
            }
        }
        if (best is not null) Safe(best.OnClick.Invoke);
    }

    // Kept apart from the per-frame check so its closures are only allocated when the pointer acts.
    private void HandlePointer(InputState input, bool pointerActive)
    {
        var pos = input.PointerPosition;
        Canvas? canvas = null;
        var target = pointerActive ? FindTarget(pos, out canvas) : _hovered as IPointerHandler;

        var hovered = target as Selectable;
        if (hovered != _hovered)
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = hovered;
            if (hovered is not null) hovered.IsHovered = true;
        }

        if (input.PointerPressedThisFrame)
        {
            // A press on any UI element (a control or a panel that blocks) is the UI's, not the game's "Fire1".
            input.PointerOnUi = canvas is not null;
            if (_focusedField is not null && target != _focusedField) { SafeUnfocus(_focusedField); _focusedField = null; }
            if (target is not null && target is not Selectable { Interactable: false })
            {
                _pressed = target;
                _pressedComponent = target as Component;
                if (target is Selectable s) s.IsPressed = true;
                var cp = canvas!.ScreenToCanvas(pos);
                Safe(() => target.OnPointerDown(cp));
                if (target is InputField f) _focusedField = f;
            }
        }
        else if (input.PointerHeld && _pressed is not null && _pressedComponent is { IsAlive: true } pc)
        {
            var c = pc.SceneObject.GetComponentInParent<Canvas>();
            if (c is not null) Safe(() => _pressed.OnPointerDrag(c.ScreenToCanvas(pos)));
        }

        if (input.PointerReleasedThisFrame && _pressed is not null)
        {
            var p = _pressed;
            var comp = _pressedComponent;
            CancelPress();
            if (comp is { IsAlive: true } && comp.IsActiveAndEnabled)
            {
                var c = comp.SceneObject.GetComponentInParent<Canvas>();
                bool over = target == p;
                if (c is not null) Safe(() => p.OnPointerUp(c.ScreenToCanvas(pos), over));
            }
        }

        if (_focusedField is not null)
        {
            if (!_focusedField.IsAlive || !_focusedField.IsActiveAndEnabled) _focusedField = null;
            else Safe(() => _focusedField.TakeTyping(input));
            if (_focusedField is { IsFocused: false }) _focusedField = null;
        }
    }

    private void CancelPress()
    {
        if (_pressed is Selectable s) s.IsPressed = false;
        _pressed = null;
        _pressedComponent = null;
    }

    private void SafeUnfocus(InputField f) => Safe(f.Unfocus);

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { World.ReportFault("UI handler", ex); }
    }

    private IPointerHandler? FindTarget(Vector2 screenPoint, out Canvas? hitCanvas)
    {
        hitCanvas = null;
        _hitList.Clear();
        int order = 0;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            _graphics.Clear();
            canvas.SceneObject.GetComponentsInChildren(_graphics);
            foreach (var g in _graphics)
                if (g.Enabled && g.RaycastTarget) _hitList.Add((g, canvas, order++));
        }
        _graphics.Clear();
        // Top-most first: higher sort order, then drawn later.
        _hitList.Sort(static (a, b) => a.C.SortOrder != b.C.SortOrder ? b.C.SortOrder.CompareTo(a.C.SortOrder) : b.Order.CompareTo(a.Order));
        foreach (var (g, c, _) in _hitList)
        {
            if (g.Rect is not { } rt) continue;
            var cp = c.ScreenToCanvas(screenPoint);
            if (!rt.CanvasRect.Contains(cp)) continue;
            hitCanvas = c;
            for (var t = g.Transform; t is not null; t = t.Parent)
            {
                foreach (var comp in t.SceneObject.Components)
                    if (comp is IPointerHandler h && comp.IsActiveAndEnabled) return h;
                if (t.SceneObject.GetComponent<Canvas>() is not null) break;
            }
            return null; // a plain graphic blocks what lies beneath
        }
        return null;
    }
}

/// <summary>Marks a part of the UI the gamepad's menu keys leave alone (the in-play controls: there the pad plays).</summary>
public sealed class NoGamepadFocus : Component { }
