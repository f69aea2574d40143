/*
 * Records native messages as they arrive. Each method bears the name of one message and appends
 * that name with its text to Received, which SdkFixture exposes as Messages for the tests to
 * compare.
 */
using Vellmoor.Engine;

namespace Vellmoor.Desktop.Tests.Native;

/// <summary>Stands where the bridge component sits and records each native message the desktop layer sends.</summary>
public sealed class MessageReceiver : Behaviour
{
    /// <summary>
    /// Keeps arrival order and repeats, since tests compare the whole list to catch a message sent
    /// twice or out of turn.
    /// </summary>
    public List<(string Message, string? Text)> Received { get; } = [];

    /// <summary>
    /// Here and below, nameof ties the recorded name to the method, so renaming a method also
    /// changes the name the tests see.
    /// </summary>
    public void GetTokenFromServer(string code) => Received.Add((nameof(GetTokenFromServer), code));
    public void PayResultCallBack(string result) => Received.Add((nameof(PayResultCallBack), result));
    public void AliPayResultCallback(string result) => Received.Add((nameof(AliPayResultCallback), result));
    public void GetHuaweiPayInfoCallback(string result) => Received.Add((nameof(GetHuaweiPayInfoCallback), result));
    public void GetXiaomiPayInfoCallback(string result) => Received.Add((nameof(GetXiaomiPayInfoCallback), result));
    public void ShareSuccCallBack(string result) => Received.Add((nameof(ShareSuccCallBack), result));
    public void HaveChooseZziMg(string data) => Received.Add((nameof(HaveChooseZziMg), data));
    public void PlexaAdsCallBackAndroid(string outcome) => Received.Add((nameof(PlexaAdsCallBackAndroid), outcome));
    public void GetKuaishouInfo(string info) => Received.Add((nameof(GetKuaishouInfo), info));
    public void GetChannlePlayADData(string data) => Received.Add((nameof(GetChannlePlayADData), data));
    public void GetKuaishouToken(string token) => Received.Add((nameof(GetKuaishouToken), token));
    public void ReadyBindAccount_ks(string info) => Received.Add((nameof(ReadyBindAccount_ks), info));
    public void GetUserIdAndRoomId_ks(string info) => Received.Add((nameof(GetUserIdAndRoomId_ks), info));
    public void GetChaaelLoginData(string data) => Received.Add((nameof(GetChaaelLoginData), data));
    /// <summary>
    /// Takes no text and records null, which keeps it distinct from a message that carries an empty
    /// string.
    /// </summary>
    public void BackKeyDown() => Received.Add((nameof(BackKeyDown), null));
}
