using System.Collections;
using System.Globalization;
using Vellmoor.Engine;

/// <summary>A location test: starts the location service once and writes each step into the label.</summary>
public sealed class GPSManager : Behaviour
{
    private const int InitialisePolls = 20;

    public Text? txt;

    protected override void Start() => StartRoutine(StartGPS());

    private IEnumerator StartGPS()
    {
        Show("开始获取GPS信息");
        var location = App.Location;
        if (!location.IsEnabledByUser)
        {
            Show("位置服务不可用");
            yield break;
        }
        Show("启动位置服务");
        location.Start();
        var remaining = InitialisePolls;
        while (location.Status == LocationServiceStatus.Initializing && remaining >= 1)
        {
            Show(location.Status + ">>>" + remaining);
            yield return Wait.Seconds(1);
            remaining--;
        }
        if (remaining == 0)
        {
            Show("服务初始化超时");
            yield break;
        }
        if (location.Status == LocationServiceStatus.Failed)
        {
            Show("无法确定设备位置");
            yield break;
        }
        var data = location.LastData;
        // "rn" stands in the text as it is: the test's labels were written that way.
        Show("Location: rn纬度：" + Number(data.Latitude) + "rn经度：" + Number(data.Longitude) + "rn海拔：" + Number(data.Altitude)
            + "rn水平精度：" + Number(data.HorizontalAccuracy) + "rn垂直精度：" + Number(data.VerticalAccuracy) + "rn时间戳：" + Number(data.Timestamp));
        location.Stop();
    }

    private void Show(string message) => txt!.Value = message;

    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);
}
