namespace Vellmoor.Engine;

/// <summary>A shader name with its parameters. The UI draws with the colour; other parameters are kept for whoever reads them.</summary>
public sealed class Material : Asset
{
    public string Shader = "UI/Default";
    public Color Color = Color.White;
    public Dictionary<string, float> Floats = [];
    public Dictionary<string, Color> Colors = [];
    public Dictionary<string, Texture2D> Textures = [];

    public void SetFloat(string name, float value) => Floats[name] = value;
    public float GetFloat(string name) => Floats.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => Colors[name] = value;
    public Color GetColor(string name) => Colors.GetValueOrDefault(name);
    public void SetTexture(string name, Texture2D? value)
    {
        if (value is null) Textures.Remove(name);
        else Textures[name] = value;
    }
    public Texture2D? GetTexture(string name) => Textures.GetValueOrDefault(name);
    public bool HasProperty(string name) => Floats.ContainsKey(name) || Colors.ContainsKey(name) || Textures.ContainsKey(name);
}
