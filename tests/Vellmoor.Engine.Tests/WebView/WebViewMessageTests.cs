/*
 * Checks how WebViewMessage takes an address apart. The rows show that a repeated argument keeps
 * its last value, one without "=" gets an empty value, "+" and percent codes are decoded, and a
 * fragment or a trailing slash is dropped.
 */
namespace Vellmoor.Engine.Tests.WebView;

public sealed class WebViewMessageTests
{
    [Theory]
    [InlineData("vellmoor://reward?id=42", "vellmoor", "reward", "id=42")]
    [InlineData("vellmoor://reward?id=42&name=%E9%A2%86%E5%8F%96", "vellmoor", "reward", "id=42;name=领取")]
    [InlineData("vellmoor://shop/item/?a=1&a=2&flag", "vellmoor", "shop/item", "a=2;flag=")]
    [InlineData("vellmoor://close", "vellmoor", "close", "")]
    [InlineData("vellmoor://say?text=hello+world#top", "vellmoor", "say", "text=hello world")]
    [InlineData("vellmoor:plain", "vellmoor", "plain", "")]
    public void A_message_splits_into_scheme_path_and_arguments(string raw, string scheme, string path, string args)
    {
        var message = new WebViewMessage(raw);

        Assert.Equal(raw, message.RawMessage);
        Assert.Equal(scheme, message.Scheme);
        Assert.Equal(path, message.Path);
        // Joined to one string, so the order of the arguments is checked too.
        Assert.Equal(args, string.Join(";", message.Args.Select(a => $"{a.Key}={a.Value}")));
    }
}
