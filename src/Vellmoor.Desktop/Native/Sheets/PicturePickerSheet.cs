using System.Numerics;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop;

/// <summary>
/// The picture picker: the pictures of a folder as thumbnails, six a page, each a button named after its file; a
/// picture file dropped onto the window is chosen as well. The page line and the drop hint always show. Answers
/// the chosen path with the picture made ready as the avatar JPEG, or null for "取消" and Escape. Thumbnails and
/// the chosen picture are decoded on worker threads, so a large picture never holds a frame. A picture that cannot
/// be read is not chosen: the sheet says so and stays open for another.
/// </summary>
internal sealed class PicturePickerSheet(string folder, Action<string?, byte[]?> answer) : Sheet
{
    public const int PageSize = 6;
    public const string DropHint = "也可以把图片文件拖到窗口里";
    public const string Unreadable = "读不出这张图片，请换一张";
    public const string Reading = "正在读取图片…";
    // What the picture's bytes are later decoded as (PNG and JPEG only).
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];
    private const int Columns = 3;
    private static readonly Vector2 CellSize = new(240, 170);
    private static readonly Vector2 ThumbnailBox = new(216, 122);

    private readonly string[] _pictures = ListPictures(folder);
    private readonly List<SceneObject> _cells = [];
    private readonly List<(Image Image, Task<(int Width, int Height, byte[] Rgba)?> Pixels)> _loading = [];
    private readonly Dictionary<string, Task<(int Width, int Height, byte[] Rgba)?>> _thumbnails = [];
    private SheetPanel? _panel;
    private ThumbnailTextures? _textures;
    private Text? _page;
    private Text? _status;
    private int _pageIndex;
    private (string Path, Task<(byte[]? Jpeg, string? Reason)> Avatar)? _reading;

    public override Vector2 PanelSize => new(860, 680);

    public IReadOnlyList<string> Pictures => _pictures;

    public static bool IsPicture(string path) => Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    protected override void Build(SheetPanel panel)
    {
        _panel = panel;
        _textures = panel.Root.AddComponent<ThumbnailTextures>();
        panel.AddTitle("选择图片");
        panel.AddText("Folder", folder, new Vector2(0, 232), new Vector2(780, 26), 18, SheetPanel.QuietColor);
        panel.AddButton("上一页", new Vector2(-300, -170), () => ShowPage(_pageIndex - 1), size: new Vector2(150, 50));
        _page = panel.AddText("Page", "", new Vector2(0, -170), new Vector2(400, 40), 22, SheetPanel.BodyColor);
        panel.AddButton("下一页", new Vector2(300, -170), () => ShowPage(_pageIndex + 1), size: new Vector2(150, 50));
        _status = panel.AddText("Status", DropHint, new Vector2(0, -214), new Vector2(780, 26), 18, SheetPanel.QuietColor);
        panel.AddButton("取消", new Vector2(0, panel.AnswerY), Cancel);
        ShowPage(0);
    }

    public override void Cancel() => Answer(null);

    public override void FilesDropped(IReadOnlyList<string> paths)
    {
        var picture = paths.FirstOrDefault(p => IsPicture(p) && File.Exists(p));
        if (picture is not null) Choose(picture);
        else ShowStatus("拖入的文件不是图片（png、jpg）", SheetPanel.ErrorColor);
    }

    public override void Tick(float seconds)
    {
        if (_reading is { Avatar.IsCompleted: true } done)
        {
            _reading = null;
            if (done.Avatar.Result.Jpeg is { } jpeg) Answer(done.Path, jpeg);
            else Refuse(done.Path, done.Avatar.Result.Reason!);
        }
        for (var i = _loading.Count - 1; i >= 0; i--)
        {
            var (image, pixels) = _loading[i];
            if (!pixels.IsCompleted) continue;
            _loading.RemoveAt(i);
            if (!image.IsAlive || pixels.Result is not { } p) continue;
            var texture = new Texture2D(p.Width, p.Height, p.Rgba);
            _textures!.Add(texture);
            image.Sprite = Sprite.Whole(texture);
            image.Color = Color.White;
        }
    }

    private void ShowPage(int page)
    {
        var pages = Math.Max(1, (_pictures.Length + PageSize - 1) / PageSize);
        _pageIndex = Math.Clamp(page, 0, pages - 1);
        foreach (var cell in _cells) SceneObject.Destroy(cell);
        _cells.Clear();
        _loading.Clear();
        _thumbnails.Clear();
        _textures!.Retire();
        var shown = _pictures.Skip(_pageIndex * PageSize).Take(PageSize).ToArray();
        for (var i = 0; i < shown.Length; i++)
        {
            var centre = new Vector2((i % Columns - 1) * (CellSize.X + 20), 130 - i / Columns * (CellSize.Y + 10));
            _cells.Add(AddCell(shown[i], centre));
        }
        _page!.Value = _pictures.Length == 0 ? "文件夹里没有图片" : $"第 {_pageIndex + 1}/{pages} 页，共 {_pictures.Length} 张";
        ShowStatus(DropHint, SheetPanel.QuietColor);
    }

    private SceneObject AddCell(string path, Vector2 centre)
    {
        var name = Path.GetFileName(path);
        var cell = _panel!.AddButton(name, centre, () => Choose(path), size: CellSize).SceneObject;
        // The file name sits under the picture, small and shortened to the cell.
        var label = cell.Find("Label")!.GetComponent<Text>()!;
        label.Value = name.Length <= 18 ? name : name[..17] + "…";
        label.FontSize = 16;
        label.Alignment = TextAnchor.LowerCenter;
        var labelRect = label.RectTransform;
        labelRect.SizeDelta = new Vector2(-16, -24);
        var thumbnail = SheetPanel.Place(cell, "Thumbnail", new Vector2(0, 12), ThumbnailBox).AddComponent<Image>();
        thumbnail.PreserveAspect = true;
        thumbnail.RaycastTarget = false;
        thumbnail.Color = new Color(0, 0, 0, 0.08f);
        var box = ThumbnailBox * 1.5f;
        var pixels = Task.Run(() => PictureFiles.Thumbnail(path, (int)box.X, (int)box.Y));
        _loading.Add((thumbnail, pixels));
        _thumbnails[path] = pixels;
        return cell;
    }

    private void ShowStatus(string text, Color color)
    {
        _status!.Value = text;
        _status.Color = color;
    }

    // A cell whose thumbnail has come and failed is refused at once; any other choice is made ready on a worker
    // and answered (or refused) when that is done. A second choice meanwhile replaces the first.
    private void Choose(string path)
    {
        if (_thumbnails.TryGetValue(path, out var thumbnail) && thumbnail is { IsCompleted: true, Result: null })
        {
            Refuse(path, "not a readable PNG or JPEG image");
            return;
        }
        ShowStatus(Reading, SheetPanel.QuietColor);
        _reading = (path, Task.Run(() => PictureFiles.Avatar(path)));
    }

    // The player's own file that cannot be read is no fault of the app: a word in the sheet and a warning.
    private void Refuse(string path, string reason)
    {
        Log.Warning($"desktop picture picker: {path} is not a picture that can be read ({reason})");
        ShowStatus(Unreadable, SheetPanel.ErrorColor);
    }

    private void Answer(string? path, byte[]? jpeg = null)
    {
        if (!IsOpen) return;
        _reading = null;
        Close();
        answer(path, jpeg);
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
