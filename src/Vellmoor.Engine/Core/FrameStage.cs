namespace Vellmoor.Engine;

/// <summary>The stages of a frame, run in this order.</summary>
public enum FrameStage
{
    /// <summary>Input is read and UI events are sent.</summary>
    Input,
    /// <summary>Physics and other fixed-rate work, run as many times as fixed steps fit in the frame's time (possibly none).</summary>
    FixedStep,
    /// <summary>Behaviours start and update; routines waiting for a frame, seconds or a request resume.</summary>
    Update,
    /// <summary>Tweens, animation and particles, after every update.</summary>
    LateUpdate,
    /// <summary>Cameras by depth, canvases, the immediate-mode GUI.</summary>
    Render,
    /// <summary>Routines waiting for the end of the frame, with the frame drawn.</summary>
    EndOfFrame,
    /// <summary>The frame is shown.</summary>
    Present,
}
