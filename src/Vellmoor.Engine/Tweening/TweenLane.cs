using System.Numerics;
using System.Runtime.InteropServices;

namespace Vellmoor.Engine;

/// <summary>
/// The tweens of one update type that play steadily inside a loop, kept side by side with a copy of what a frame
/// needs (time, ease, values, the property to write), so a frame moves them without touching the tween objects.
/// A tween leaves at the end of its loop, when its target is destroyed, and before anything it copied here changes
/// (<see cref="Tween.LeaveLane"/>); the engine's full path then takes it on.
/// </summary>
internal sealed class TweenLane
{
    /// <summary>What a frame of one tween reads, in one cache line (no references, so the layout stays as written).</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Entry
    {
        public Vector4 Start, Change;
        public float Full, LoopStart, Duration, TimeScale, Overshoot, Period;
        public Ease Ease;
        public TweenProperty Property;
        public EntryFlags Flags;
    }

    [Flags]
    internal enum EntryFlags : byte
    {
        None = 0,
        // A yoyo's odd loop.
        Backwards = 1,
        Independent = 2,
        // The owner is the target too: the tween dies with it.
        Watched = 4,
    }

    private readonly UpdateType _type;
    private Entry[] _entries = new Entry[16];
    // The transform or graphic each entry writes; null for an emptied slot.
    private Component?[] _owners = new Component?[16];
    // The tweens themselves: a frame reads them only when one leaves.
    private Tween?[] _tweens = new Tween?[16];
    private int _count;
    private bool _holes;
    // While a tween that left mid-pass takes its frame (which may run listeners): entries up to it have had theirs.
    private int _cursor = -1;

    public TweenLane(UpdateType type) => _type = type;

    /// <summary>Slots in use, some of them emptied since the last <see cref="Compact"/>.</summary>
    public int Count => _count;

    public Tween? At(int slot) => _tweens[slot];

    public float FullPosition(int slot) => _entries[slot].Full;

    public void Enter(Tween tween, Component owner, in Entry entry)
    {
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _count * 2);
            Array.Resize(ref _owners, _count * 2);
            Array.Resize(ref _tweens, _count * 2);
        }
        _entries[_count] = entry;
        _owners[_count] = owner;
        _tweens[_count] = tween;
        tween.laneSlot = _count++;
    }

    /// <summary>Gives the tween its time back and empties its slot; true when this pass already moved it.</summary>
    public bool Leave(Tween tween)
    {
        var slot = tween.laneSlot;
        ref var e = ref _entries[slot];
        tween.laneSlot = -1;
        tween.fullPosition = e.Full;
        Empty(slot);
        return slot <= _cursor;
    }

    private void Empty(int slot)
    {
        _entries[slot] = default;
        _owners[slot] = null;
        _tweens[slot] = null;
        _holes = true;
    }

    /// <summary>One frame: <paramref name="delta"/> and <paramref name="unscaledDelta"/> already carry the engine's time scale.</summary>
    public void Run(TweenEngine engine, float delta, float unscaledDelta)
    {
        var count = _count;
        var entries = _entries;
        var owners = _owners;
        for (var i = 0; i < count && i < entries.Length && i < owners.Length; i++)
        {
            if (owners[i] is not { } owner) continue;
            ref var e = ref entries[i];
            var step = (e.Flags & EntryFlags.Independent) != 0 ? unscaledDelta : delta;
            var full = e.Full + step * e.TimeScale;
            if (full >= e.LoopStart + e.Duration || full < e.LoopStart || ((e.Flags & EntryFlags.Watched) != 0 && owner.Destroyed))
            {
                // A loop ends (or the target went): the full path takes this frame, with the tween out of the lane
                // while its listeners run; it keeps its slot when it goes on steadily, so lane tweens keep their order.
                var tween = _tweens[i]!;
                _cursor = i;
                tween.laneSlot = -1;
                tween.fullPosition = e.Full;
                tween.Step(step);
                if (tween.updateType == _type && tween.TryLaneEntry(out var stillOwner, out var again))
                {
                    _entries[i] = again;
                    _owners[i] = stillOwner;
                    tween.laneSlot = i;
                }
                else
                {
                    Empty(i);
                    engine.Listed(tween);
                }
                continue;
            }
            e.Full = full;
            var position = full - e.LoopStart;
            if ((e.Flags & EntryFlags.Backwards) != 0) position = e.Duration - position;
            var eased = EaseFactory.ProgressAt(e.Ease, Math.Clamp(position / e.Duration, 0, 1), e.Overshoot, e.Period);
            TweenValues.Write(e.Property, owner, e.Start + e.Change * eased);
        }
        _cursor = -1;
    }

    /// <summary>Closes the emptied slots, keeping the order tweens entered in.</summary>
    public void Compact()
    {
        if (!_holes) return;
        _holes = false;
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_tweens[i] is not { } tween) continue;
            if (kept != i)
            {
                _entries[kept] = _entries[i];
                _owners[kept] = _owners[i];
                _tweens[kept] = tween;
                tween.laneSlot = kept;
            }
            kept++;
        }
        Array.Clear(_entries, kept, _count - kept);
        Array.Clear(_owners, kept, _count - kept);
        Array.Clear(_tweens, kept, _count - kept);
        _count = kept;
    }
}
