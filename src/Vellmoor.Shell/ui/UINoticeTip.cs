/*
 * Drives the notice dialog: Awake finds the texts and buttons by path, and each Show method then
 * sets the dialog up afresh. The order inside a Show method matters: Reset activates the object
 * and clears the buttons, the wanted containers are switched on, and only then does ArrangeButtons
 * place what is active, before texts and callbacks are set. A click runs the callback and hides
 * the dialog, unless the callback showed it again, which shownCount reveals.
 */
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>The boot's modal notice: a title, a message and one to three buttons; a click runs its callback and hides the dialog.</summary>
public sealed class UINoticeTip : Behaviour
{
    /// <summary>
    /// These stay null when the path is absent from the dialog; Child logs that during Awake and
    /// the methods below skip the missing piece.
    /// </summary>
    private Text? txtNotice;
    private Text? txtTitle;
    private Text? txtOneBtnDesc;
    private Text? txtTwoBtnDesc;
    private Text? txtThreeBtnDesc;
    private Button? btnOne;
    private Button? btnTwo;
    private Button? btnThree;

    protected override void Awake()
    {
        txtNotice = Child<Text>("ContentRoot/NoticeInfo");
        txtTitle = Child<Text>("BgRoot/BgParent/WinTitle");
        txtOneBtnDesc = Child<Text>("ContentRoot/ButtonOne/Button/text");
        txtTwoBtnDesc = Child<Text>("ContentRoot/ButtonTwo/Button/text");
        txtThreeBtnDesc = Child<Text>("ContentRoot/ButtonThree/Button/text");
        btnOne = Child<Button>("ContentRoot/ButtonOne/Button");
        btnTwo = Child<Button>("ContentRoot/ButtonTwo/Button");
        btnThree = Child<Button>("ContentRoot/ButtonThree/Button");
    }

    /// <summary>
    /// Uses the middle button, which ArrangeButtons puts at x = 0.
    /// </summary>
    public void ShowOneBtnTip(string title, string content, string btnText, Action? callback)
    {
        Reset(true);
        SetContainer(btnTwo, true);
        ArrangeButtons();
        SetTexts(title, content);
        SetLabel(txtTwoBtnDesc, btnText);
        Bind(btnTwo, callback);
    }

    /// <summary>
    /// Uses the outer buttons, so the second text and callback belong to btnThree, not btnTwo.
    /// </summary>
    public void ShowTwoBtnTip(string title, string content, string btnText1, string btnText2, Action? callback1, Action? callback2)
    {
        Reset(true);
        SetContainer(btnOne, true);
        SetContainer(btnThree, true);
        ArrangeButtons();
        SetTexts(title, content);
        SetLabel(txtOneBtnDesc, btnText1);
        SetLabel(txtThreeBtnDesc, btnText2);
        Bind(btnOne, callback1);
        Bind(btnThree, callback2);
    }

    public void ShowThreeBtnTip(string title, string content, string btnText1, string btnText2, string btnText3,
        Action? callback1, Action? callback2, Action? callback3)
    {
        Reset(true);
        SetContainer(btnOne, true);
        SetContainer(btnTwo, true);
        SetContainer(btnThree, true);
        ArrangeButtons();
        SetTexts(title, content);
        SetLabel(txtOneBtnDesc, btnText1);
        SetLabel(txtTwoBtnDesc, btnText2);
        SetLabel(txtThreeBtnDesc, btnText3);
        Bind(btnOne, callback1);
        Bind(btnTwo, callback2);
        Bind(btnThree, callback3);
    }

    /// <summary>
    /// Rises by one at each Show call and is left alone by hiding, so a change during a callback
    /// means the dialog was shown again.
    /// </summary>
    private int shownCount;

    public void HideTip() => SceneObject.SetActive(false);

    private void Reset(bool show)
    {
        SceneObject.SetActive(show);
        if (!show) return;
        shownCount++;
        foreach (var button in new[] { btnOne, btnTwo, btnThree })
        {
            SetContainer(button, false);
            button?.OnClick.RemoveAllListeners();
        }
    }

    private void Bind(Button? button, Action? callback)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            // Read before the callback: if it is 3 here and the callback calls a Show method, it
            // becomes 4 and the hide is skipped; otherwise it is still 3 and the dialog closes.
            var shown = shownCount;
            callback?.Invoke();
            // A callback that showed the dialog again (a retry that failed at once) keeps it shown.
            if (shownCount == shown) Reset(false);
        });
    }

    private void SetTexts(string title, string content)
    {
        SetLabel(txtTitle, title);
        SetLabel(txtNotice, content);
    }

    private static void SetLabel(Text? label, string text)
    {
        if (label is not null) label.Value = text;
    }

    /// <summary>The shown buttons side by side, centred, as far apart as the dialogs' answer buttons where they fit.</summary>
    private void ArrangeButtons()
    {
        // Works on the containers, the buttons' parents, and reads ActiveSelf, so the wanted ones
        // must be switched on first.
        var shown = new[] { btnOne, btnTwo, btnThree }
            .Select(b => b?.Transform.Parent as RectTransform)
            .Where(c => c is not null && c.SceneObject.ActiveSelf)
            .ToArray();
        if (shown.Length == 0) return;
        var spacing = shown.Length <= 2 ? DialogStyle.ButtonSpacing : shown[0]!.SizeDelta.X + 16;
        for (var i = 0; i < shown.Length; i++)
        {
            var position = shown[i]!.AnchoredPosition;
            // Offsets are symmetric about the centre: two buttons stand at -0.5 and 0.5 spacings,
            // three at -1, 0 and 1, which with containers 190 wide is -206, 0 and 206. The height
            // is kept.
            shown[i]!.AnchoredPosition = new System.Numerics.Vector2((i - (shown.Length - 1) / 2f) * spacing, position.Y);
        }
    }

    // Each button sits in its own container, which is what shows or hides it.
    private static void SetContainer(Button? button, bool active) => button?.Transform.Parent?.SceneObject.SetActive(active);

    private T? Child<T>(string path) where T : class
    {
        var child = SceneObject.Find(path)?.GetComponent<T>();
        if (child is null) Log.Error($"UINoticeTip: no {typeof(T).Name} at {path}");
        return child;
    }
}
