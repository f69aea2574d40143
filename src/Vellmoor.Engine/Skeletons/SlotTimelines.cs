namespace Vellmoor.Engine.Skeletons;

/// <summary>Sets a slot's colour (red, green, blue, alpha), moving towards it by the weight.</summary>
public sealed class ColorTimeline(int frameCount, int slotIndex) : CurveTimeline(frameCount, 4)
{
    public int SlotIndex { get; } = slotIndex;

    public override void Apply(Skeleton skeleton, float time, float weight, bool fromSetup)
    {
        var slot = skeleton.Slots[SlotIndex];
        var target = new Color(ValueAt(time, 0), ValueAt(time, 1), ValueAt(time, 2), ValueAt(time, 3));
        slot.Color = weight >= 1 ? target : slot.Color + (target - slot.Color) * weight;
    }
}

/// <summary>Changes the attachment a slot shows (a null name shows none); applied only at half weight or more.</summary>
public sealed class AttachmentTimeline(int frameCount, int slotIndex) : Timeline
{
    private readonly float[] _times = new float[frameCount];
    private readonly string?[] _names = new string?[frameCount];

    public int SlotIndex { get; } = slotIndex;
    public override float[] Times => _times;

    public void SetFrame(int frame, float time, string? attachmentName)
    {
        _times[frame] = time;
        _names[frame] = attachmentName;
    }

    public override void Apply(Skeleton skeleton, float time, float weight, bool fromSetup)
    {
        if (weight < 0.5f || time < _times[0]) return;
        var name = _names[FrameAt(_times, time)];
        skeleton.Slots[SlotIndex].Attachment = name is null ? null : skeleton.GetAttachment(SlotIndex, name);
    }
}

/// <summary>Changes the order slots are drawn in (null: the setup order); applied only at half weight or more.</summary>
public sealed class DrawOrderTimeline(int frameCount) : Timeline
{
    private readonly float[] _times = new float[frameCount];
    private readonly int[]?[] _orders = new int[frameCount][];

    public override float[] Times => _times;

    /// <summary>A key: the slot indexes back to front, or null for the setup order.</summary>
    public void SetFrame(int frame, float time, int[]? drawOrder)
    {
        _times[frame] = time;
        _orders[frame] = drawOrder;
    }

    public override void Apply(Skeleton skeleton, float time, float weight, bool fromSetup)
    {
        if (weight < 0.5f || time < _times[0]) return;
        var order = _orders[FrameAt(_times, time)];
        var drawOrder = skeleton.DrawOrder;
        drawOrder.Clear();
        if (order is null)
            for (var i = 0; i < skeleton.Slots.Count; i++) drawOrder.Add(skeleton.Slots[i]);
        else
            foreach (var index in order) drawOrder.Add(skeleton.Slots[index]);
    }
}

/// <summary>Events at times of the animation; the animation state raises those its track passes.</summary>
public sealed class EventTimeline(int frameCount) : Timeline
{
    private readonly float[] _times = new float[frameCount];
    private readonly SkeletonEvent[] _events = new SkeletonEvent[frameCount];

    public override float[] Times => _times;
    public IReadOnlyList<SkeletonEvent> Events => _events;

    public void SetFrame(int frame, SkeletonEvent e)
    {
        _times[frame] = e.Time;
        _events[frame] = e;
    }

    public override void Apply(Skeleton skeleton, float time, float weight, bool fromSetup) { }

    /// <summary>Adds the events after <paramref name="from"/> up to and with <paramref name="to"/>; a from below 0 takes those at 0.</summary>
    public void Collect(float from, float to, List<SkeletonEvent> into)
    {
        for (var i = 0; i < _times.Length; i++)
        {
            var t = _times[i];
            if (t > from && t <= to) into.Add(_events[i]);
        }
    }
}
