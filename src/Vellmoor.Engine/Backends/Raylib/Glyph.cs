namespace Vellmoor.Engine;

/// <summary>One rasterised glyph: 8-bit coverage, its offset from the top-left of the line box, and its advance.</summary>
internal sealed record Glyph(int Codepoint, int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Coverage);
