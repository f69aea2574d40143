namespace Vento_Framework;

/// <summary>The analytics events that the boot reports while it updates and loads the content.</summary>
public static class PatchEvents
{
    public static readonly (string Id, string Label) EnterPatch = ("EnterPatch", "启动游戏");
    public static readonly (string Id, string Label) GetVerNameSucc = ("GetVerNameSucc", "版本名称获取成功");
    public static readonly (string Id, string Label) UpdateFinish = ("UpdateFinish", "更新资源完成");
    public static readonly (string Id, string Label) LoadAseetSucc = ("LoadAseetSucc", "加载资源完成");

    public static void Send((string Id, string Label) patchEvent) =>
        PlatformWrapper.StaticUmengOnEvent(patchEvent.Id, patchEvent.Label);
}
