namespace Vellmoor.Engine;

/// <summary>Colours along a span from 0 to 1, blended linearly between keys; white with no keys.</summary>
public sealed class ColorGradient
{
    public List<(float Time, Color Color)> Keys { get; set; } = [];

    public ColorGradient() { }

    public ColorGradient(params (float Time, Color Color)[] keys) => Keys = [.. keys];

    /// <summary>Adds a key, keeping the keys in time order.</summary>
    public void AddKey(float time, Color color)
    {
        var at = Keys.FindIndex(k => k.Time > time);
        Keys.Insert(at < 0 ? Keys.Count : at, (time, color));
    }

    public Color Evaluate(float time)
    {
        if (Keys.Count == 0) return Color.White;
        var sorted = Keys;
        if (time <= sorted[0].Time) return sorted[0].Color;
        for (var i = 1; i < sorted.Count; i++)
        {
            if (time > sorted[i].Time) continue;
            var (t0, c0) = sorted[i - 1];
            var (t1, c1) = sorted[i];
            return t1 > t0 ? Color.Lerp(c0, c1, (time - t0) / (t1 - t0)) : c1;
        }
        return sorted[^1].Color;
    }
}
