namespace Vellmoor.Engine.Skeletons;

/// <summary>A listener of the events a track entry's animation raises.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry trackEntry, SkeletonEvent e);
