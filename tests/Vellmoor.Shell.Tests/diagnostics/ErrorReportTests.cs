using Vento_Framework;

namespace Vellmoor.Shell.Tests.diagnostics;

public sealed class ErrorReportTests : IDisposable
{
    public void Dispose() => GameConfig.Initialise(DeploymentSettings.ShippedDefaults());

    [Theory]
    [InlineData("plain")]
    [InlineData("a b\nc\r\td")]
    [InlineData("k=v&x=y?#/[]@!$'()*+,;:%")]
    [InlineData("-._~ stay")]
    [InlineData("麻将 🀄 é")]
    [InlineData("lone \ud800 surrogate")]
    [InlineData("\0\u007f\u0080")]
    public void Escaping_matches_rfc_3986_percent_encoding(string text) =>
        Assert.Equal(ReferenceEscaper.Escape(text), ErrorReport.Escape(text));

    [Theory]
    [InlineData(1, "http://errors.host:80/error?err=")]
    [InlineData(3, "http://errors.host:8080/error?err=")]
    public void The_report_address_uses_the_error_log_host_and_port_of_the_network_type(int networkType, string prefix)
    {
        GameConfig.Initialise(new DeploymentSettings { NetworkType = networkType, ErrorLogServerHost = "errors.host" });

        Assert.Equal(prefix + "Error%3A%20t%0Astack%20trace%3A%20", ErrorReport.Address("Error: t\nstack trace: "));
    }

    [Fact]
    public void Redaction_masks_the_build_secret_and_added_secrets()
    {
        GameConfig.Initialise(new DeploymentSettings { Secret = "0123456789ABCDEF0123456789ABCDEF" });
        ErrorReport.AddSecret("wx-app-secret-value");

        var redacted = ErrorReport.Redact("sign 0123456789ABCDEF0123456789ABCDEF with wx-app-secret-value");

        Assert.Equal("sign *** with ***", redacted);
    }
}
