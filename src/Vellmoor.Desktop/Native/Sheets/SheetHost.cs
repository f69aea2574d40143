using System.Collections;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop;

/// <summary>
/// Shows the desktop layer's sheets one at a time on a canvas above every other, kept across scene changes.
/// An open sheet dims the game and takes the pointer; Escape cancels it (see DesktopSdkTool.BackKey); sheets asked for meanwhile wait their turn.
/// Nothing here blocks the frame: sheets answer from button clicks, the frame clock and routines.
/// </summary>
internal sealed class SheetHost : Behaviour
{
    public const string ObjectName = "DesktopSdkSheets";
    public const int SortOrder = 30000;

    private readonly Queue<Sheet> _waiting = new();
    private SceneObject? _open;

    public Sheet? Current { get; private set; }
    public IDroppedFiles? DroppedFiles { get; set; }

    /// <summary>The host of the running app, made on first use.</summary>
    public static SheetHost Find()
    {
        if (SceneObject.FindByName(ObjectName)?.GetComponent<SheetHost>() is { IsAlive: true } found) return found;
        var root = new SceneObject(ObjectName);
        var rect = root.AddComponent<RectTransform>();
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.KeepAcrossScenes();
        return root.AddComponent<SheetHost>();
    }

    public void Show(Sheet sheet)
    {
        _waiting.Enqueue(sheet);
        if (Current is null) OpenNext();
    }

    public void Close(Sheet sheet)
    {
        if (sheet != Current) return;
        sheet.Closed();
        Current = null;
        if (_open is not null) FadeOut(_open);
        _open = null;
        OpenNext();
    }

    /// <summary>Escape on an open sheet: its cancel or refuse button. False when no sheet is open.</summary>
    public bool CancelOpenSheet()
    {
        if (Current is not { } sheet) return false;
        sheet.Cancel();
        return true;
    }

    /// <summary>Runs a routine for a sheet (a web request, say) on this long-lived object.</summary>
    public Routine Run(IEnumerator routine) => StartRoutine(routine);

    protected override void Update()
    {
        var dropped = DroppedFiles?.Take() ?? [];
        if (Current is not { } sheet) return;
        if (dropped.Count > 0) sheet.FilesDropped(dropped);
        if (sheet == Current) sheet.Tick(Clock.UnscaledDeltaTime);
    }

    private void OpenNext()
    {
        if (!_waiting.TryDequeue(out var sheet)) return;
        EnsureEventSystem();
        _open = SheetPanel.Stretch(SceneObject, "Sheet");
        // The dimmed backdrop takes every click that misses the panel, so the game below gets none.
        _open.AddComponent<Image>().Color = DialogStyle.Dim;
        _open.AddComponent<CanvasGroup>();
        var panel = SheetPanel.Place(_open, "Panel", System.Numerics.Vector2.Zero, sheet.PanelSize);
        DialogStyle.StylePanel(panel.AddComponent<Image>());
        _open.AddComponent<DialogTransition>().Panel = panel.Transform;
        Current = sheet;
        sheet.Opened(this, new SheetPanel(panel));
        Log.Info($"desktop SDK: {sheet.GetType().Name} opens");
    }

    /// <summary>
    /// The closed sheet fades out under another name while the game goes on: its answer has been sent already and
    /// it takes no more clicks.
    /// </summary>
    private static void FadeOut(SceneObject sheet)
    {
        sheet.Name = "Closing";
        var group = sheet.GetComponent<CanvasGroup>()!;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var transition = sheet.GetComponent<DialogTransition>()!;
        transition.Closing = true;
        transition.Enabled = false;
        transition.Enabled = true;
    }

    /// <summary>Scenes bring their own event system; before one exists (or after it went) the sheets use their own.</summary>
    private void EnsureEventSystem()
    {
        if (EventSystem.Current is { IsAlive: true }) return;
        var own = GetComponent<EventSystem>();
        if (own is null)
        {
            SceneObject.AddComponent<EventSystem>();
            return;
        }
        own.Enabled = false;
        own.Enabled = true;
    }
}
