using System.Numerics;

namespace Vellmoor.Desktop;

/// <summary>
/// One screen the desktop layer shows where a phone SDK would show its own: built from UI components when it
/// opens, answered by its buttons, Escape or a dropped file, and closed by itself once it has sent its result.
/// </summary>
internal abstract class Sheet
{
    private SheetHost? _host;

    public virtual Vector2 PanelSize => new(760, 440);

    /// <summary>The host while the sheet is open.</summary>
    protected SheetHost Host => _host ?? throw new InvalidOperationException("the sheet is not open");

    public bool IsOpen => _host is not null;

    internal void Opened(SheetHost host, SheetPanel panel)
    {
        _host = host;
        Build(panel);
    }

    internal void Closed() => _host = null;

    /// <summary>Fills the panel with the sheet's texts and buttons.</summary>
    protected abstract void Build(SheetPanel panel);

    /// <summary>Escape: answers as the sheet's refusal or cancel button would.</summary>
    public abstract void Cancel();

    /// <summary>Called each frame while open, with unscaled seconds.</summary>
    public virtual void Tick(float seconds) { }

    /// <summary>Files dropped onto the window while the sheet is open; most sheets ignore them.</summary>
    public virtual void FilesDropped(IReadOnlyList<string> paths) { }

    protected void Close() => _host?.Close(this);
}
