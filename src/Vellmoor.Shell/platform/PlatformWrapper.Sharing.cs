using System.Collections;
using Vellmoor.Engine;
using Vento_Framework;
using ZXing;
using ZXing.QrCode;

// Sharing, the clipboard, the player's picture, QR codes and the voice records' completions.
public sealed partial class PlatformWrapper
{
    private const string UploadPartName = "user_zzimg";
    private const int QrTextureSize = 256;

    public void ShareRoom(string? msg, string? roomID) => NativeClass.CallStatic(sdkToolName, "weChatShare", msg, roomID);

    public void ShareGame(int type) => NativeClass.CallStatic(sdkToolName, "shareGame", type);

    public void ShareGameScreen(string? path, int type) => NativeClass.CallStatic(sdkToolName, "shareGameScreen", path, type);

    public void ShareTextureBytes(byte[]? text, int type) => NativeClass.CallStatic(sdkToolName, "ShareTextureBytes", text, type);

    public void ShareWebUrl(string? url, string? title, string? desc, int type) =>
        NativeClass.CallStatic(sdkToolName, "ShareWebUrl", url, title, desc, type);

    public void CopyToClipBoard(string? content, int type) => NativeClass.CallStatic(sdkToolName, "CopyToClipBoard", content, type);

    public void ShareSuccCallBack(string? result) => _shareGameCallBack!(result);

    public void SelectLocalImage(int fc_code) => NativeClass.CallStatic(sdkToolName, "SelectLocalImage", fc_code);

    /// <summary>Native message: a picture has been chosen; the text says nothing more.</summary>
    public void HaveChooseZziMg(string? data) => GetZZImgData(data);

    public void GetZZImgData(string? img_data)
    {
        var bytes = NativeClass.CallStatic<byte[]>(sdkToolName, "GetZZImgData");
        _getZzImgCallback!(bytes);
    }

    /// <summary>Posts the picture, as it is, to the game server as "userId.jpg"; the callback gets 0 once the server answered, 1 on a failure.</summary>
    public void UploadPlayerZzImag(string? userId, byte[]? tex) =>
        StartRoutine(UploadFileCo(tex, userId + ".jpg", PictureUploadAddress()));

    // The deployments' rule, unless the launch named another address (the desktop app's own server does).
    private static string PictureUploadAddress() =>
        DeploymentSettings.Current.PictureUploadAddress is { Length: > 0 } named ? named : "http://" + GameConfig.Uri + ":8080/UploadPlayerZZImg";

    private IEnumerator UploadFileCo(byte[]? bytes, string fileName, string uploadUrl)
    {
        // No picture is a failed upload for the script, told like any other, not an exception it never hears of.
        if (bytes is null)
        {
            Log.Info("upload fail : no picture");
            _uploadZzImgCallback!(1);
            yield break;
        }
        var form = new WebForm();
        form.AddBinaryData(UploadPartName, bytes, fileName);
        using var request = new WebLoader(uploadUrl, form);
        yield return request;
        if (request.Error is not null)
        {
            Log.Info("upload fail : " + request.Error);
            _uploadZzImgCallback!(1);
            yield break;
        }
        Log.Info("upload succ" + request.Text);
        _uploadZzImgCallback!(0);
    }

    /// <summary>A new 256 by 256 texture of the content's QR code; the caller owns it.</summary>
    public Texture2D GenQrTexture(string? content)
    {
        var texture = new Texture2D(QrTextureSize, QrTextureSize);
        texture.SetPixels32(Encode(content, QrTextureSize, QrTextureSize));
        texture.Apply();
        return texture;
    }

    /// <summary>The text of the QR code in the whole texture of the image's sprite, also where the sprite shows only part of it.</summary>
    public string GetContentFromQr(Image img)
    {
        var texture = img.Sprite!.Texture;
        var colors = texture.GetPixels32();
        var rgba = new byte[colors.Length * 4];
        for (var i = 0; i < colors.Length; i++)
            (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]) = (colors[i].R, colors[i].G, colors[i].B, colors[i].A);
        var result = new BarcodeReaderGeneric().Decode(rgba, texture.Width, texture.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        return result?.Text ?? throw new InvalidOperationException($"the picture of {img.Name} holds no readable QR code");
    }

    /// <summary>The QR code of the text as exactly width by height colours, top row first.</summary>
    internal static Color32[] Encode(string? textForEncoding, int width, int height)
    {
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            // UTF-8, so Chinese text reads back as it was written.
            Options = new QrCodeEncodingOptions { Width = width, Height = height, CharacterSet = "UTF-8" },
        };
        var matrix = writer.Encode(textForEncoding ?? "");
        // The writer may answer a larger matrix than asked for when the code needs more modules; sample it to the size.
        var pixels = new Color32[width * height];
        var black = new Color32(0, 0, 0);
        var white = new Color32(255, 255, 255);
        for (var y = 0; y < height; y++)
        {
            var row = (int)((long)y * matrix.Height / height);
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = matrix[(int)((long)x * matrix.Width / width), row] ? black : white;
        }
        return pixels;
    }

    public void OnUploadReccordFileComplete(string? fileName, string? fileID) => _onUploadReccordFileComplete!(fileName, fileID);

    public void OnDownloadRecordFileComplete(string? fileName) => _OnDownloadRecordFileComplete!(fileName);

    public void OnPlayRecordFileComplete(string? fileName) => _OnPlayRecordFilComplete!(fileName);
}
