using System.Numerics;
using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>
/// The picture picker: the pictures of a folder, a page at a time, each a button; a picture file dropped onto
/// the window is chosen as well. Answers the chosen path, or null for "取消" and Escape.
/// </summary>
internal sealed class PicturePickerSheet(string folder, Action<string?> answer) : Sheet
{
    public const int PageSize = 6;
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp", ".gif"];
    private const float RowHeight = 50;

    private readonly string[] _pictures = ListPictures(folder);
    private readonly List<SceneObject> _rows = [];
    private SheetPanel? _panel;
    private Text? _status;
    private int _page;

    public override Vector2 PanelSize => new(760, 600);

    public IReadOnlyList<string> Pictures => _pictures;

    public static bool IsPicture(string path) => Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    protected override void Build(SheetPanel panel)
    {
        _panel = panel;
        panel.AddTitle("选择图片");
        panel.AddText("Folder", folder, new Vector2(0, 195), new Vector2(700, 30), 20, SheetPanel.BodyColor);
        _status = panel.AddText("Status", "", new Vector2(0, -140), new Vector2(700, 34), 22, SheetPanel.BodyColor);
        var y = -panel.Height / 2 + 60;
        panel.AddButton("上一页", new Vector2(-250, y), () => ShowPage(_page - 1), size: new Vector2(180, 56));
        panel.AddButton("取消", new Vector2(0, y), Cancel, size: new Vector2(180, 56));
        panel.AddButton("下一页", new Vector2(250, y), () => ShowPage(_page + 1), size: new Vector2(180, 56));
        ShowPage(0);
    }

    public override void Cancel() => Answer(null);

    public override void FilesDropped(IReadOnlyList<string> paths)
    {
        var picture = paths.FirstOrDefault(p => IsPicture(p) && File.Exists(p));
        if (picture is not null) Answer(picture);
        else _status!.Value = "拖入的文件不是图片（png、jpg、bmp、gif）";
    }

    private void ShowPage(int page)
    {
        var pages = Math.Max(1, (_pictures.Length + PageSize - 1) / PageSize);
        _page = Math.Clamp(page, 0, pages - 1);
        foreach (var row in _rows) SceneObject.Destroy(row);
        _rows.Clear();
        var shown = _pictures.Skip(_page * PageSize).Take(PageSize).ToArray();
        for (var i = 0; i < shown.Length; i++)
        {
            var path = shown[i];
            var button = _panel!.AddButton(Path.GetFileName(path), new Vector2(0, 145 - i * (RowHeight + 6)), () => Answer(path), size: new Vector2(660, RowHeight));
            _rows.Add(button.SceneObject);
        }
        _status!.Value = _pictures.Length == 0
            ? "文件夹里没有图片；也可以把图片拖到窗口里"
            : $"第 {_page + 1}/{pages} 页，共 {_pictures.Length} 张；也可以把图片拖到窗口里";
    }

    private void Answer(string? path)
    {
        if (!IsOpen) return;
        Close();
        answer(path);
    }

    private static string[] ListPictures(string folder)
    {
        try
        {
            return Directory.Exists(folder)
                ? [.. Directory.EnumerateFiles(folder).Where(IsPicture).Order(StringComparer.Ordinal)]
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"desktop picture picker: {folder} cannot be read: {e.Message}");
            return [];
        }
    }
}
