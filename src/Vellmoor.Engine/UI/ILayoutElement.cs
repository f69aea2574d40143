namespace Vellmoor.Engine;

/// <summary>An element with a size of its own liking, in canvas units (what a content size fitter reads).</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}
