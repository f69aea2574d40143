namespace Vellmoor.Engine;

/// <summary>A tween event's listener.</summary>
public delegate void TweenCallback();
