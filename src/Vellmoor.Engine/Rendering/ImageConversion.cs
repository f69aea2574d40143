namespace Vellmoor.Engine;

/// <summary>Image encoding and decoding of textures as static calls, the form scripts also use.</summary>
public static class ImageConversion
{
    public static byte[] EncodeToPNG(Texture2D texture) => texture.EncodeToPNG();

    public static byte[] EncodeToJPG(Texture2D texture, int quality = 75) => texture.EncodeToJPG(quality);

    /// <summary>PNG or JPEG bytes into the texture, which takes the image's size; false for bytes that are no image.</summary>
    public static bool LoadImage(Texture2D texture, byte[] data) => texture.LoadImage(data);
}
