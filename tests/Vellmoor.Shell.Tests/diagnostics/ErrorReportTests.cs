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

    [Theory]
    [InlineData("key 5e4c19a07d3b8f21c6a9e0d4b7f3a812 end", "key *** end")]
    [InlineData("key 5E4C19A07D3B8F21C6A9E0D4B7F3A812 end", "key *** end")]
    [InlineData("key 5e4C19a07D3b8F21c6A9e0D4b7F3a812 end", "key *** end")]
    [InlineData("split 5e4c19a07d3b8f21 and c6a9e0d4b7f3a812 apart", "split *** and *** apart")]
    [InlineData("a piece 7d3b8f21 of eight", "a piece *** of eight")]
    [InlineData("seven 7d3b8f2 stay", "seven 7d3b8f2 stay")]
    [InlineData("no secret here", "no secret here")]
    public void Every_case_form_and_every_piece_of_eight_or_more_characters_is_masked(string message, string expected)
    {
        GameConfig.Initialise(new DeploymentSettings { Secret = "5e4c19a07d3b8f21c6a9e0d4b7f3a812" });

        Assert.Equal(expected, ErrorReport.Redact(message));
    }

    [Fact]
    public void The_secret_never_reaches_the_log_file()
    {
        GameConfig.Initialise(new DeploymentSettings { Secret = "5e4c19a07d3b8f21c6a9e0d4b7f3a812" });
        var path = Path.Combine(Path.GetTempPath(), "vellmoor-secret-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            Vellmoor.Engine.Log.SetLogFile(path);
            Vellmoor.Engine.Log.Info("token exchange with 5E4C19A07D3B8F21C6A9E0D4B7F3A812");
            Vellmoor.Engine.Log.Warning("signed 5e4c19a07d3b8f21c6a9e0d4");
        }
        finally
        {
            Vellmoor.Engine.Log.SetLogFile(null);
        }
        var text = File.ReadAllText(path);
        File.Delete(path);
        Assert.Contains("token exchange with ***", text);
        Assert.DoesNotContain("5e4c19a0", text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("c6a9e0d4", text, StringComparison.OrdinalIgnoreCase);
    }
}
