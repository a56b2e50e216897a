using System.Numerics;
using MechMorph.Engine.Rendering;

namespace MechMorph.Engine.UI;

/// <summary>Anything the UI draws. A raycast target blocks the pointer for what lies beneath it.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    public RectTransform? Rect => GetComponent<RectTransform>();

    // The tint the control targeting this graphic gave it, stamped with the renderer's pass that collected it
    // (kept here rather than in the renderer's own table: no lookup, and nothing to compile at the first frame).
    internal Color RenderTint;
    internal int RenderTintPass;
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Triangle }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured or textured rectangle; a filled image shows only <see cref="FillAmount"/> of itself.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Sprite;
    public ImageShape Shape = ImageShape.Rectangle;
    public float CornerRadius = 12f;
    public bool Filled;
    public FillMethod FillMethod = FillMethod.Horizontal;
    private float _fill = 1f;

    /// <summary>Outline drawn around the shape; zero width for none.</summary>
    public float OutlineWidth;
    public Color OutlineColor = Color.Black;

    /// <summary>Turns a triangle shape (degrees, 0 points right).</summary>
    public float Rotation;

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label drawn inside its rectangle.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public float FontSize = 28f;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Shadow;

    /// <summary>A line too long for the rectangle is drawn smaller on one line instead of wrapping (names, counters).</summary>
    public bool ShrinkToFit;

    public Text() => RaycastTarget = false;
}

/// <summary>Receives pointer events from the UI system (buttons, sliders, the on-screen stick).</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 canvasPoint);
    void OnPointerDrag(Vector2 canvasPoint);
    void OnPointerUp(Vector2 canvasPoint, bool stillOver);
}

/// <summary>A control the pointer can work; non-interactable controls draw greyed and ignore the pointer.</summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.92f, 0.92f, 0.92f, 1f);
    public Color PressedColor = new(0.75f, 0.75f, 0.75f, 1f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>Holds the gamepad's focus: A presses it, and the backend rings it.</summary>
    public bool HasPadFocus { get; internal set; }

    /// <summary>The tint the backend multiplies into the target graphic's colour.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered || HasPadFocus ? HighlightedColor : NormalColor;

    protected override void OnCreate() => TargetGraphic ??= GetComponent<Graphic>();
}

/// <summary>A list of click handlers.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();
    public void AddListener(Action a) => _handlers.Add(a);
    public void RemoveListener(Action a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int Count => _handlers.Count;

    // The handlers as they stood when the click came (one may add or remove others), in a kept array: a button
    // pressed in a fight makes no garbage. A click raised from inside a handler takes a copy of its own.
    private Action[] _calling = Array.Empty<Action>();
    private bool _invoking;

    public void Invoke()
    {
        if (_invoking)
        {
            foreach (var h in _handlers.ToArray()) h();
            return;
        }
        int n = _handlers.Count;
        if (_calling.Length < n) _calling = new Action[n];
        _handlers.CopyTo(_calling);
        _invoking = true;
        try
        {
            for (int i = 0; i < n; i++) _calling[i]();
        }
        finally
        {
            _invoking = false;
            Array.Clear(_calling, 0, n);
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    public void AddListener(Action<T> a) => _handlers.Add(a);
    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray()) h(value);
    }
}

/// <summary>Runs its click handlers when the pointer is pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerHandler
{
    public readonly UiEvent OnClick = new();

    /// <summary>
    /// Keys that press this button (Esc for a back or close button, Enter for a confirming one). Of the active,
    /// interactable buttons bearing the key, the top-most takes it, as the pointer's hit would.
    /// </summary>
    public KeyCode[] Shortcuts = Array.Empty<KeyCode>();

    public void OnPointerDown(Vector2 p) { }
    public void OnPointerDrag(Vector2 p) { }

    public void OnPointerUp(Vector2 p, bool stillOver)
    {
        if (stillOver && Interactable) OnClick.Invoke();
    }
}

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class Slider : Selectable, IPointerHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    private float _value;
    public Color FillColor = new(0.2f, 0.7f, 1f, 1f);
    public Color BackgroundColor = new(0.15f, 0.15f, 0.2f, 1f);
    public readonly UiEvent<float> OnValueChanged = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MinValue, MathF.Max(MinValue, MaxValue));
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void OnPointerDown(Vector2 p) => SetFromPointer(p);
    public void OnPointerDrag(Vector2 p) => SetFromPointer(p);
    public void OnPointerUp(Vector2 p, bool stillOver) { }

    private void SetFromPointer(Vector2 p)
    {
        if (!Interactable || GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.CanvasRect;
        if (r.Width <= 0) return;
        Value = MinValue + Math.Clamp((p.X - r.X) / r.Width, 0f, 1f) * (MaxValue - MinValue);
    }
}

/// <summary>A one-line text entry with a caret. It takes typed text while focused; Enter ends the edit.</summary>
public sealed class InputField : Selectable, IPointerHandler
{
    public string Text = "";
    public string Placeholder = "";
    public int CharacterLimit = 20;
    public float FontSize = 28f;
    public Color TextColor = Color.Black;
    public readonly UiEvent<string> OnEndEdit = new();
    public readonly UiEvent<string> OnValueChanged = new();

    public bool IsFocused { get; private set; }

    public void Focus()
    {
        IsFocused = Interactable;
        // A field focused by code takes typing at once, as one focused by a tap does.
        if (IsFocused) SceneObject.World.GetSystem<UiSystem>().Adopt(this);
    }

    public void OnPointerDown(Vector2 p) => IsFocused = Interactable;
    public void OnPointerDrag(Vector2 p) { }
    public void OnPointerUp(Vector2 p, bool stillOver) { }

    internal void Unfocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(Text);
    }

    internal void TakeTyping(InputState input)
    {
        if (!IsFocused) return;
        string before = Text;
        foreach (char ch in input.TypedText)
            if (!char.IsControl(ch) && Text.Length < CharacterLimit) Text += ch;
        if (input.GetKeyDown(KeyCode.Backspace) && Text.Length > 0) Text = Text[..^1];
        if (Text != before) OnValueChanged.Invoke(Text);
        if (input.GetKeyDown(KeyCode.Enter)) Unfocus();
    }
}
