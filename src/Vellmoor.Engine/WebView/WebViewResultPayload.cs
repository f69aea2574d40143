namespace Vellmoor.Engine;

/// <summary>
/// The answer to a script run in a page: <see cref="ResultCode"/> "0" and the value as JSON text in <see cref="Data"/>,
/// or another code with the error's text.
/// </summary>
public sealed record WebViewResultPayload(string Identifier, string ResultCode, string Data)
{
    public const string Success = "0";
}
