using System.Collections;
using Vellmoor.Engine;

/// <summary>
/// A text that grows with its content up to <see cref="MAX_WIDTH"/>: after the text changes, <see cref="CheckTheSize"/>
/// waits a frame for the layout and then fixes the width at the maximum or lets the fitter size it.
/// </summary>
[LuaExposed]
public sealed class TextMaxWidth : Behaviour
{
    public int MAX_WIDTH = 100;
    private Text? _text;

    protected override void Start() => _text = GetComponent<Text>();

    public void CheckTheSize() => StartRoutine(Check());

    private IEnumerator Check()
    {
        yield return null;
        if (_text is null) yield break;
        var width = _text.RectTransform.Rect.Width;
        var fitter = GetComponent<ContentSizeFitter>();
        if (width >= MAX_WIDTH)
        {
            if (fitter is not null) fitter.HorizontalFit = FitMode.Unconstrained;
            _text.RectTransform.SizeDelta = new System.Numerics.Vector2(MAX_WIDTH, 0);
        }
        else if (fitter is not null)
        {
            fitter.HorizontalFit = FitMode.PreferredSize;
        }
    }
}
