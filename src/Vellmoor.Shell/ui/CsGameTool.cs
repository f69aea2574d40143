using System.Numerics;
using Vellmoor.Engine;

/// <summary>A global tool object for the scripts: the one made last is <see cref="ins"/>. Its two operations are kept for the scripts that call them and do nothing.</summary>
[LuaExposed]
public sealed class CsGameTool : Behaviour
{
    public static CsGameTool? ins;

    protected override void Awake() => ins = this;

    public void SetMaterialTexture(Material mat, Texture tex) { }

    public void CalcGlobaPositionWithLocalPos(Transform parent, Vector3 localPos) { }
}
