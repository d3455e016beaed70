using System.Numerics;

namespace Ludo.Platform;

/// <summary>A list of handlers, as on-screen controls expose them.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();
    public void AddListener(Action a) => _handlers.Add(a);
    public void RemoveListener(Action a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int Count => _handlers.Count;
    public void Invoke()
    {
        foreach (var h in _handlers.ToArray()) h();
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    public void AddListener(Action<T> a) => _handlers.Add(a);
    public void RemoveListener(Action<T> a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int Count => _handlers.Count;
    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray()) h(value);
    }
}

public enum ShapeKind { Rect, RoundedRect, Ellipse }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Something the renderer draws for a node.</summary>
public interface IDrawable { }

/// <summary>A picture or a generated shape, tinted, optionally filled only in part (dials, bars).</summary>
public sealed class Image : Component, IRaycastTarget, IDrawable
{
    public Texture2D? Texture { get; set; }
    /// <summary>Drawn when there is no texture.</summary>
    public ShapeKind Shape { get; set; } = ShapeKind.Rect;
    public float CornerRadius { get; set; } = 12f;
    public Color Color { get; set; } = Color.White;
    private Color _stateTint = Color.White;

    /// <summary>The button whose pressed and disabled looks this image shows.</summary>
    internal Button? TintSource { get; set; }

    /// <summary>
    /// Extra tint for a button's pressed and disabled looks, so the image's own colour stays. While its
    /// button is live the tint is read from the button's state when it is drawn, so no button spends a
    /// frame copying a state that has not changed; otherwise it is the value last set (a hidden button
    /// leaves the look it had).
    /// </summary>
    public Color StateTint
    {
        get => TintSource is { IsActiveAndEnabled: true } b && b.TargetGraphic == this ? b.CurrentTint : _stateTint;
        set => _stateTint = value;
    }

    // An image that joins a button's node after the button is the button's image, as one made first would be.
    protected override void Awake()
    {
        if (Node.GetComponent<Button>() is { TargetGraphic: null } button) button.TargetGraphic = this;
    }
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Radial fill starts at the top and runs clockwise unless this is set.</summary>
    public bool FillCounterClockwise { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>An outline drawn around the shape (0 = none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public bool RaycastTarget { get; set; } = true;
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public sealed class Label : Component, IRaycastTarget, IDrawable
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; }
    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits the node's rectangle.</summary>
    public bool BestFit { get; set; } = true;
    public float MinFontSize { get; set; } = 10f;
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public bool RaycastTarget { get; set; }
}

/// <summary>A pressable control; its hit area is its node's rectangle (and its children's).</summary>
public sealed class Button : Component, IPointerHandler
{
    private bool _pressed;
    public bool Interactable { get; set; } = true;
    public UiEvent OnClick { get; } = new();
    private Image? _target;

    /// <summary>The image whose tint shows the pressed and disabled states; the node's own image by default.</summary>
    public Image? TargetGraphic
    {
        get => _target;
        set
        {
            _target = value;
            if (value != null) value.TintSource = this;
        }
    }

    /// <summary>The tint the state calls for now: disabled, pressed or none.</summary>
    internal Color CurrentTint => !Interactable ? DisabledTint : _pressed ? PressedTint : Color.White;
    public Color PressedTint { get; set; } = new(200, 200, 200);
    public Color DisabledTint { get; set; } = new(160, 160, 160, 200);
    /// <summary>Pressed buttons shrink a little, as on a phone.</summary>
    public float PressedScale { get; set; } = 0.96f;
    public bool IsPressed => _pressed;

    bool IPointerHandler.AcceptsPointer => Interactable;
    void IPointerHandler.OnPointerDown(Vector2 screen)
    {
        if (!Interactable) return;
        _pressed = true;
        Node.PressScale = PressedScale;
    }

    void IPointerHandler.OnPointerUp(Vector2 screen, bool inside) => Release();

    private void Release()
    {
        _pressed = false;
        if (IsAttached) Node.PressScale = 1f;
    }
    // A press by the player clicks; the computer's presses (autoplay) are silent.
    void IPointerHandler.OnClick()
    {
        var game = Game;
        if (Click()) game.RaiseButtonClicked(this);
    }

    /// <summary>Presses the button as a tap would; nothing happens while it is not interactable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        OnClick.Invoke();
        return true;
    }

    protected override void Awake()
    {
        if (_target == null && Node.GetComponent<Image>() is { } image) TargetGraphic = image;
    }

    protected override void OnDisable()
    {
        // The image keeps the look it had when the button went away.
        if (_target != null && _target.TintSource == this) _target.StateTint = CurrentTint;
        Release();
    }
}

/// <summary>An on/off switch; its <see cref="Graphic"/> shows while it is on.</summary>
public sealed class Toggle : Component, IPointerHandler
{
    private bool _isOn = true;
    public bool Interactable { get; set; } = true;
    public Node? Graphic { get; set; }
    /// <summary>Shown while off, for switches that draw both states.</summary>
    public Node? OffGraphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Refresh();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        Graphic?.SetActive(_isOn);
        OffGraphic?.SetActive(!_isOn);
    }

    bool IPointerHandler.AcceptsPointer => Interactable;
    void IPointerHandler.OnPointerDown(Vector2 screen) { }
    void IPointerHandler.OnPointerUp(Vector2 screen, bool inside) { }
    void IPointerHandler.OnClick() => Click();

    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        IsOn = !IsOn;
        return true;
    }
}

public enum InputContentType { Standard, IntegerNumber, Alphanumeric }

/// <summary>A one-line text field; a tap focuses it and typed text lands in it.</summary>
public sealed class TextInput : Component, IPointerHandler, ITextReceiver
{
    private string _text = "";
    public Label? TextLabel { get; set; }
    public Label? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; }
    public bool Interactable { get; set; } = true;
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            var v = Filter(value ?? "");
            if (v == _text) return;
            _text = v;
            OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value) => _text = Filter(value ?? "");

    private string Filter(string s)
    {
        if (ContentType == InputContentType.IntegerNumber) s = new string(s.Where(char.IsDigit).ToArray());
        else if (ContentType == InputContentType.Alphanumeric) s = new string(s.Where(char.IsLetterOrDigit).ToArray());
        s = new string(s.Where(c => !char.IsControl(c)).ToArray());
        if (CharacterLimit > 0 && s.Length > CharacterLimit) s = s[..CharacterLimit];
        return s;
    }

    public void Focus() => Game.Input.SetFocus(this);

    protected internal override void LateUpdate()
    {
        bool caret = IsFocused && ((int)(Time.UnscaledTime * 2) % 2 == 0);
        if (TextLabel != null) TextLabel.Text = _text + (caret ? "|" : "");
        Placeholder?.Node.SetActive(_text.Length == 0 && !IsFocused);
    }

    protected override void OnDisable()
    {
        if (Game.Input.Focused == this) Game.Input.SetFocus(null);
    }

    bool IPointerHandler.AcceptsPointer => Interactable;
    void IPointerHandler.OnPointerDown(Vector2 screen) { }
    void IPointerHandler.OnPointerUp(Vector2 screen, bool inside) { }
    void IPointerHandler.OnClick() { }

    void ITextReceiver.OnText(string text) => Text = _text + text;

    void ITextReceiver.OnKey(KeyCode key)
    {
        if (key == KeyCode.Backspace && _text.Length > 0) Text = _text[..^1];
        else if (key == KeyCode.Enter) Game.Input.SetFocus(null);
    }

    void ITextReceiver.OnFocusChanged(bool focused)
    {
        bool was = IsFocused;
        IsFocused = focused;
        if (was && !focused) OnEndEdit.Invoke(_text);
    }
}

public enum LayoutDirection { Horizontal, Vertical }

/// <summary>Lines up the active children one after another with a gap, centred across the other axis.</summary>
public sealed class LayoutGroup : Component, ILayoutController
{
    public LayoutDirection Direction { get; set; } = LayoutDirection.Vertical;
    public float Spacing { get; set; }
    public float PaddingStart { get; set; }
    public float PaddingEnd { get; set; }
    /// <summary>0 = start (left/top), 0.5 = centre, 1 = end, along the layout axis when the content is shorter.</summary>
    public float ChildAlignment { get; set; } = 0.5f;
    /// <summary>Grows or shrinks the node along the layout axis to its content, as list contents need.</summary>
    public bool FitContent { get; set; }
    /// <summary>
    /// The active children share the node's length equally (after padding and spacing), so the same rows
    /// spread out when there are few and close up when there are many.
    /// </summary>
    public bool ExpandChildren { get; set; }

    public void ApplyLayout()
    {
        var node = Node;
        bool h = Direction == LayoutDirection.Horizontal;
        if (ExpandChildren && !FitContent) ShareLength(node, h);
        float total = PaddingStart + PaddingEnd;
        int count = 0;
        foreach (var c in node.Children)
        {
            if (!c.ActiveSelf || c.DestroyPending) continue;
            var s = c.RectSize * new Vector2(c.Scale.X, c.Scale.Y);
            total += h ? s.X : s.Y;
            count++;
        }
        if (count > 1) total += Spacing * (count - 1);
        if (FitContent)
            node.Size = h ? new Vector2(total, node.Size.Y) : new Vector2(node.Size.X, total);
        var own = node.RectSize;
        float length = h ? own.X : own.Y;
        float cursor = -length / 2 + PaddingStart + Math.Max(0, length - total) * ChildAlignment;
        foreach (var c in node.Children)
        {
            if (!c.ActiveSelf || c.DestroyPending) continue;
            var s = c.RectSize * new Vector2(c.Scale.X, c.Scale.Y);
            float along = h ? s.X : s.Y;
            c.AnchorMin = c.AnchorMax = new Vector2(0.5f, 0.5f);
            c.Position = h ? new Vector2(cursor + along / 2, 0) : new Vector2(0, cursor + along / 2);
            cursor += along + Spacing;
        }
    }

    private void ShareLength(Node node, bool h)
    {
        int count = 0;
        foreach (var c in node.Children) if (c.ActiveSelf && !c.DestroyPending) count++;
        if (count == 0) return;
        var own = node.RectSize;
        float length = (h ? own.X : own.Y) - PaddingStart - PaddingEnd - Spacing * (count - 1);
        float each = Math.Max(0, length / count);
        foreach (var c in node.Children)
        {
            if (!c.ActiveSelf || c.DestroyPending) continue;
            float scale = h ? c.Scale.X : c.Scale.Y;
            float size = scale == 0 ? 0 : each / scale;
            c.Size = h ? new Vector2(size, c.Size.Y) : new Vector2(c.Size.X, size);
        }
    }
}

/// <summary>
/// A scrolling view: <see cref="Content"/> slides inside the node, which clips it. The position is
/// 0..1 along the scrolling axis, 1 at the top (or left), as phone scroll views report it.
/// </summary>
public sealed class ScrollRect : Component, ILayoutController, IRaycastTarget
{
    public Node? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public float NormalizedPosition { get; set; } = 1f;
    public float WheelStep { get; set; } = 60f;
    public bool RaycastTarget => true;

    protected override void Awake() => Node.ClipChildren = true;

    protected internal override void Update()
    {
        var input = Game.Input;
        if (input.ScrollDelta != 0 && Node.ContainsScreenPoint(input.PointerPosition))
        {
            float range = Range();
            if (range > 0) NormalizedPosition = Math.Clamp(NormalizedPosition + input.ScrollDelta * WheelStep / range, 0f, 1f);
        }
    }

    private float Range()
    {
        if (Content == null) return 0;
        var view = Node.RectSize;
        var content = Content.RectSize;
        return Math.Max(0, Vertical ? content.Y - view.Y : content.X - view.X);
    }

    public void ApplyLayout()
    {
        if (Content == null) return;
        var view = Node.RectSize;
        var content = Content.RectSize;
        float range = Range();
        float off = (1f - Math.Clamp(NormalizedPosition, 0f, 1f)) * range;
        Content.AnchorMin = Content.AnchorMax = new Vector2(0.5f, 0.5f);
        Content.Position = Vertical
            ? new Vector2(Content.Position.X, -view.Y / 2 + content.Y / 2 - off)
            : new Vector2(-view.X / 2 + content.X / 2 - off, Content.Position.Y);
    }
}

/// <summary>
/// Fits a canvas to the screen: the canvas is laid out at the reference resolution and scaled by a
/// blend of the width and height ratios (0 = follow width, 1 = follow height), in log space, so that
/// other proportions still fit.
/// </summary>
public sealed class CanvasScaler : Component, ILayoutController
{
    public Vector2 ReferenceResolution { get; set; } = new(540, 960);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float ScaleFactor { get; private set; } = 1f;

    private (Vector2 screen, Vector2 reference, float match) _scaledFor = (new Vector2(float.NaN), default, float.NaN);

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        float lw = MathF.Log2(screen.X / reference.X);
        float lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    protected override void Awake() => ApplyLayout();

    public void ApplyLayout()
    {
        var node = Node;
        var screen = node.Parent?.RectSize ?? Game.ScreenSize;
        // The logarithms and the power only when the screen or the settings changed.
        var key = (screen, ReferenceResolution, MatchWidthOrHeight);
        if (key != _scaledFor)
        {
            ScaleFactor = ComputeScale(screen, ReferenceResolution, MatchWidthOrHeight);
            _scaledFor = key;
        }
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0.5f);
        node.Position = Vector2.Zero;
        node.Scale = new Vector3(ScaleFactor, ScaleFactor, 1f);
        node.Size = screen / ScaleFactor;
    }
}
