/*
 * Exercises the picture picker from its call to the bytes it hands back. Pictures are written into
 * the fixture's pictures folder, or dropped from elsewhere, and then chosen on the sheet. Because
 * reading happens on a worker, tests that choose a picture call AwaitTheSheet before they look at
 * messages or bytes. A good choice closes the sheet and sends HaveChooseZziMg, after which
 * GetZZImgData returns the picture; an unreadable one leaves the sheet open with a notice.
 */
using StbImageSharp;
using Vellmoor.Engine;

namespace Vellmoor.Desktop.Tests.Native;

/// <summary>The picture picker over a pictures folder, the dropped file, and the chosen picture's bytes.</summary>
public sealed class PicturePickerTests : IDisposable
{
    private readonly SdkFixture _sdk = new();

    public void Dispose() => _sdk.Dispose();

    // The chosen picture is read on a worker: the sheet answers, or says it cannot read it, a few frames later.
    private void AwaitTheSheet()
    {
        // Waits in real time, since the worker does not advance with the frames. Either outcome
        // ends the wait: the sheet has closed, or its status shows the failure. The null test must
        // come first because Text throws when no sheet is open.
        Assert.True(_sdk.Host.StepUntilReal(() => _sdk.OpenSheet is null || _sdk.Text("Status") == "读不出这张图片，请换一张", TimeSpan.FromSeconds(10)), "the sheet never answered");
        _sdk.Settle();
    }

    private string AddPicture(string name, int width, int height)
    {
        var path = Path.Combine(_sdk.PicturesFolder, name);
        File.WriteAllBytes(path, TestPictures.Png(width, height));
        return path;
    }

    [Fact]
    public void The_picker_lists_the_pictures_of_the_folder_and_choosing_one_sends_HaveChooseZziMg_with_the_code()
    {
        AddPicture("b.png", 10, 10);
        AddPicture("a.png", 10, 10);
        File.WriteAllText(Path.Combine(_sdk.PicturesFolder, "notes.txt"), "not a picture");

        // The code passed here comes back as the text of the message, so 7 is expected below as
        // "7".
        _sdk.Call("SelectLocalImage", 7);
        _sdk.Settle();
        Assert.NotNull(_sdk.OpenSheet!.Find("Panel/a.png"));
        Assert.NotNull(_sdk.OpenSheet!.Find("Panel/b.png"));
        Assert.Null(_sdk.OpenSheet!.Find("Panel/notes.txt"));
        // Two pictures are counted although the folder holds three files, so the text file is left
        // out of the total as well as the list.
        Assert.Equal("第 1/1 页，共 2 张", _sdk.Text("Page"));
        Assert.Equal("也可以把图片文件拖到窗口里", _sdk.Text("Status"));
        _sdk.Click("b.png");
        AwaitTheSheet();

        Assert.Equal([("HaveChooseZziMg", "7")], _sdk.Messages);
        Assert.Null(_sdk.OpenSheet);
    }

    [Theory]
    [InlineData(1024, 512, 256, 128)]
    [InlineData(300, 900, 85, 256)]
    [InlineData(100, 60, 100, 60)]
    public void The_chosen_picture_comes_back_fitted_into_256_by_256_as_JPEG(int width, int height, int expectedWidth, int expectedHeight)
    {
        AddPicture("photo.png", width, height);
        _sdk.Call("SelectLocalImage", 0);
        _sdk.Click("photo.png");
        AwaitTheSheet();

        // The longer side is brought down to 256 and the other follows: 300 by 900 becomes 85 by
        // 256, as 300 × 256 / 900 is 85.3. A picture that already fits, such as 100 by 60, is not
        // enlarged.
        var bytes = _sdk.Call<byte[]>("GetZZImgData")!;

        // FF D8 opens every JPEG stream, so this proves the conversion from the PNG that was
        // written.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((expectedWidth, expectedHeight), (image.Width, image.Height));
        // The gradient survives the shrinking: red on the right, green at the bottom.
        var bottomRight = ((image.Height - 1) * image.Width + image.Width - 1) * 4;
        // Pixels are four bytes each, row by row, so index 0 is the top-left corner and
        // bottomRight the last pixel. The limits of 40 and 200 leave room for JPEG loss.
        Assert.True(image.Data[0] < 40 && image.Data[1] < 40, "the top-left corner should be dark");
        Assert.True(image.Data[bottomRight] > 200 && image.Data[bottomRight + 1] > 200, "the bottom-right corner should be yellow");
    }

    [Fact]
    public void A_picture_dropped_onto_the_window_while_the_picker_is_open_is_chosen()
    {
        var elsewhere = Path.Combine(_sdk.DataPath, "dropped.png");
        File.WriteAllBytes(elsewhere, TestPictures.Png(20, 20));
        _sdk.Call("SelectLocalImage", 3);
        _sdk.Settle();

        // No such file is ever written. The picker turns the drop down with a notice and stays
        // open, so the picture dropped next can still be chosen.
        _sdk.Drops.Drop(Path.Combine(_sdk.DataPath, "readme.txt"));
        _sdk.Settle();
        Assert.Equal("拖入的文件不是图片（png、jpg）", _sdk.Text("Status"));
        _sdk.Drops.Drop(elsewhere);
        AwaitTheSheet();

        Assert.Equal([("HaveChooseZziMg", "3")], _sdk.Messages);
        Assert.Equal((20, 20), Size(_sdk.Call<byte[]>("GetZZImgData")!));
    }

    [Fact]
    public void Cancelling_sends_nothing_and_before_any_choice_there_are_no_bytes()
    {
        AddPicture("a.png", 10, 10);
        _sdk.Call("SelectLocalImage", 0);
        _sdk.Click("取消");

        Assert.Empty(_sdk.Messages);
        // Null, not an empty array, stands for no choice made.
        Assert.Null(_sdk.Call<byte[]>("GetZZImgData"));
    }

    // The player's unreadable file was an error with a stack trace, sent to the error server, and the sheet closed as
    // if the choice were good; a crafted one was decoded whole for its thumbnail; the chosen one on the main thread.
    [Theory]
    [InlineData("broken.png", "text", "click")]
    [InlineData("huge.png", "huge", "click")]
    [InlineData("disguised.png", "gif", "click")]
    [InlineData("damaged.png", "damaged", "click")]
    [InlineData("broken.png", "text", "drop")]
    [InlineData("damaged.png", "damaged", "drop")]
    [InlineData("huge.png", "huge", "drop")]
    public void An_unreadable_picture_is_not_chosen_the_sheet_says_so_and_the_log_warns(string name, string content, string how)
    {
        // A dropped file is kept out of the pictures folder, so the drop is the only way it can
        // reach the picker.
        var folder = how == "click" ? _sdk.PicturesFolder : _sdk.DataPath;
        var path = Path.Combine(folder, name);
        // Four ways to be unreadable: plain text, a GIF under a .png name, a PNG cut off after 200
        // bytes, and a header announcing an enormous size.
        File.WriteAllBytes(path, content switch
        {
            "text" => "not a picture at all"u8.ToArray(),
            "gif" => "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray(),
            // A sound header over half a picture: only decoding finds the fault.
            "damaged" => TestPictures.Png(64, 64)[..200],
            _ => HugePng(),
        });
        var lines = new List<(string Text, LogKind Kind)>();
        void Listen(string text, string stack, LogKind kind) => lines.Add((text, kind));
        Log.MessageReceived += Listen;
        try
        {
            _sdk.Call("SelectLocalImage", 0);
            _sdk.Settle();
            if (how == "click") _sdk.Click(name);
            else _sdk.Drops.Drop(path);
            AwaitTheSheet();
            // The picture is read on a worker, so its warning may still be queued. It has to be
            // delivered while Listen is subscribed, or the list would miss it.
            Log.DeliverPending();
        }
        finally { Log.MessageReceived -= Listen; }

        // The player gets another try: the sheet stays open, no message goes out and no bytes are
        // kept.
        Assert.NotNull(_sdk.OpenSheet);
        Assert.Equal("读不出这张图片，请换一张", _sdk.Text("Status"));
        Assert.Empty(_sdk.Messages);
        Assert.Null(_sdk.Call<byte[]>("GetZZImgData"));
        Assert.Contains(lines, l => l.Kind == LogKind.Warning && l.Text.Contains($"{path} is not a picture that can be read", StringComparison.Ordinal));
        // A bad file is the player's input and not a program failure, so it may be logged as a
        // warning but not as an error or exception.
        Assert.DoesNotContain(lines, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    // A few bytes whose header announces 23170×23170 pixels.
    private static byte[] HugePng()
    {
        var png = TestPictures.Png(2, 2);
        // In a PNG the width is at byte 16 and the height at byte 20, both big-endian, after the
        // 8-byte signature and the 8 bytes that open the header chunk. At four bytes a pixel this
        // size needs 2,147,395,600 bytes, which still fits a signed 32-bit integer, so overflow
        // alone would not reveal it.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 23170);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 23170);
        return png;
    }

    [Fact]
    public void A_large_folder_is_shown_a_page_at_a_time()
    {
        // A page holds six pictures, so p0 to p5 fill the first and p6 and p7 fall to the second.
        for (var i = 0; i < 8; i++) AddPicture($"p{i}.png", 4, 4);
        _sdk.Call("SelectLocalImage", 0);
        _sdk.Settle();
        Assert.Null(_sdk.OpenSheet!.Find("Panel/p6.png"));

        _sdk.Click("下一页");
        Assert.Equal("第 2/2 页，共 8 张", _sdk.Text("Page"));
        _sdk.Click("p7.png");
        AwaitTheSheet();

        Assert.Equal([("HaveChooseZziMg", "0")], _sdk.Messages);
    }

    [Fact]
    public void A_full_page_shows_each_picture_as_a_thumbnail_and_leaves_the_page_line_and_the_hint_uncovered()
    {
        // With the five below this makes exactly six, a full page, where the cells come closest to
        // the lines of text.
        AddPicture("wide.png", 600, 400);
        for (var i = 1; i < 6; i++) AddPicture($"p{i}.png", 40, 40);
        _sdk.Call("SelectLocalImage", 0);
        _sdk.Settle();

        // The source is 600 by 400, so a width of 274 gives a height of 274 × 400 / 600 = 182.7,
        // rounded to 183.
        var thumbnail = _sdk.OpenSheet!.Find("Panel/wide.png/Thumbnail")!.GetComponent<Image>()!;
        Assert.True(_sdk.Host.StepUntilReal(() => thumbnail.Sprite is not null, TimeSpan.FromSeconds(10)), "the thumbnail never came");
        // Fitted into its box at one and a half times its size on the canvas, the aspect kept.
        Assert.Equal((274, 183), (thumbnail.Sprite!.Texture.Width, thumbnail.Sprite.Texture.Height));
        // Lets the opening finish, so the rectangles are measured at their final place.
        _sdk.Host.Step(20);
        var cells = Enumerable.Range(1, 5).Select(i => $"p{i}.png").Append("wide.png")
            .Select(name => _sdk.OpenSheet!.Find("Panel/" + name)!.GetComponent<RectTransform>()!.ScreenRect).ToArray();
        foreach (var line in new[] { "Page", "Status" })
        {
            var rect = _sdk.OpenSheet!.Find("Panel/" + line)!.GetComponent<RectTransform>()!.ScreenRect;
            // Two rectangles overlap when each begins before the other ends on both axes. The
            // comparisons are strict, so cells that only touch a line are accepted.
            Assert.DoesNotContain(cells, cell => cell.X < rect.XMax && rect.X < cell.XMax && cell.Y < rect.YMax && rect.Y < cell.YMax);
        }
        Assert.Equal("第 1/1 页，共 6 张", _sdk.Text("Page"));
    }

    private static (int, int) Size(byte[] bytes)
    {
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        return (image.Width, image.Height);
    }
}
