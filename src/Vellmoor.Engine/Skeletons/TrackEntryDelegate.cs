namespace Vellmoor.Engine.Skeletons;

/// <summary>A listener of a track entry's start, interrupt, end, complete or dispose.</summary>
public delegate void TrackEntryDelegate(TrackEntry trackEntry);
