/*
 * Keeps hover and press flags from pointer events and turns them, with interactability, into the
 * target graphic's StateTint. Update repeats the tinting, since Interactable and the canvas
 * groups' settings are plain fields that change without notice. A left click or a submit invokes
 * OnClick only if the button is enabled and interactable at that moment.
 */
namespace Vellmoor.Engine;

/// <summary>Runs its click listeners when clicked; tints its target graphic while hovered, pressed or disabled.</summary>
public sealed class Button : Behaviour, IPointerClickHandler, ISubmitHandler, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    public UiEvent OnClick = new();

    private bool _hovered;
    private bool _pressed;

    /// <summary>False when the button or a canvas group above it is not interactable.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is null || !group.IsActiveAndEnabled) continue;
            // Tested before IgnoreParentGroups, so a group that is not interactable blocks the
            // button even when it ignores its parents.
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void Update() => ApplyTint();

    protected internal override void OnDisable()
    {
        // The event system sends nothing to a disabled behaviour, so without this a missed exit or
        // up event would leave the button highlighted or pressed when enabled again.
        _hovered = _pressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnSubmit(EventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnPointerEnter(PointerEventData eventData) { _hovered = true; ApplyTint(); }
    public void OnPointerExit(PointerEventData eventData) { _hovered = false; ApplyTint(); }
    public void OnPointerDown(PointerEventData eventData) { _pressed = true; ApplyTint(); }
    public void OnPointerUp(PointerEventData eventData) { _pressed = false; ApplyTint(); }

    private void ApplyTint()
    {
        if (TargetGraphic is null) return;
        // Disabled wins over pressed, and pressed over hovered. A press held while the pointer
        // leaves keeps PressedColor, as only OnPointerUp and OnDisable clear it.
        TargetGraphic.StateTint = !IsInteractable() ? DisabledColor
            : _pressed ? PressedColor
            : _hovered ? HighlightedColor
            : NormalColor;
    }
}
