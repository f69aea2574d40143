using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// A choice among options: the caption shows the chosen one; a click opens the list below the control, drawn over the
/// rest of the canvas, and a click on an item chooses it and closes the list (a click elsewhere only closes it).
/// <see cref="OnValueChanged"/> hears every change of the chosen index.
/// </summary>
public sealed class Dropdown : Behaviour, IPointerClickHandler
{
    public const string ListName = "Dropdown List";
    public const string BlockerName = "Blocker";

    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    public Text? CaptionText;
    public Image? CaptionImage;
    public float ItemHeight = 40;
    public Color ListColor = new(0.95f, 0.95f, 0.95f);
    public Color ItemTextColor = new(0.1f, 0.1f, 0.1f);
    public UiEvent<int> OnValueChanged = new();

    public List<DropdownOption> Options { get; } = [];

    /// <summary>The chosen index, kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set => Choose(value, notify: true);
    }

    public bool IsExpanded => _list is { IsDestroyed: false };

    public void SetValueWithoutNotify(int value) => Choose(value, notify: false);

    public void AddOptions(List<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var text in texts) Options.Add(new DropdownOption(text));
        RefreshShownValue();
    }

    public void AddOptions(List<DropdownOption> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value < Options.Count ? Options[_value] : null;
        if (CaptionText is not null) CaptionText.Value = option?.Text ?? "";
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list of options below the control.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var control = Transform as RectTransform;
        // Placed last on the root canvas, so the list is drawn over everything the canvas holds.
        var host = control?.RootCanvas?.Transform ?? Transform;
        _blocker = new SceneObject(BlockerName);
        var cover = _blocker.AddComponent<RectTransform>();
        cover.SetParent(host);
        cover.AnchorMin = Vector2.Zero;
        cover.AnchorMax = Vector2.One;
        cover.SizeDelta = Vector2.Zero;
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        _list = new SceneObject(ListName);
        var rect = _list.AddComponent<RectTransform>();
        rect.SetParent(host);
        // The control's bottom-left corner in the host's units: the canvas's, or the control's own without a canvas.
        var below = host == Transform ? new Rect(0, 0, control?.Rect.Width ?? 0, 0) : control!.CanvasRect;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(below.X, below.Y);
        rect.SizeDelta = new Vector2(below.Width, ItemHeight * Options.Count);
        _list.AddComponent<Image>().Color = ListColor;
        for (var i = 0; i < Options.Count; i++) AddItem(rect, i);
    }

    public void Hide()
    {
        if (_list is not null) SceneObject.Destroy(_list);
        if (_blocker is not null) SceneObject.Destroy(_blocker);
        _list = _blocker = null;
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable() => Hide();

    protected internal override void OnDestroy() => Hide();

    private void AddItem(RectTransform list, int index)
    {
        var item = new SceneObject("Item " + index + ": " + Options[index].Text);
        var rect = item.AddComponent<RectTransform>();
        rect.SetParent(list);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, -ItemHeight * index);
        rect.SizeDelta = new Vector2(0, ItemHeight);
        var background = item.AddComponent<Image>();
        background.Color = index == _value ? new Color(0.8f, 0.88f, 1f) : ListColor;
        var button = item.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(() =>
        {
            Value = index;
            Hide();
        });
        var label = new SceneObject("Item Label");
        var labelRect = label.AddComponent<RectTransform>();
        labelRect.SetParent(rect);
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = new Vector2(-16, 0);
        var text = label.AddComponent<Text>();
        text.Value = Options[index].Text;
        text.Color = ItemTextColor;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        if (CaptionText is not null)
        {
            text.Font = CaptionText.Font;
            text.FontSize = CaptionText.FontSize;
        }
    }

    private void Choose(int value, bool notify)
    {
        var chosen = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = chosen != _value;
        _value = chosen;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(chosen);
    }
}
