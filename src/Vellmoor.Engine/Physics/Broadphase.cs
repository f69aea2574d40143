namespace Vellmoor.Engine;

/// <summary>
/// Sweep and prune along x: the colliders stay sorted by the left edge of their swept boxes from step to step
/// (an insertion sort, nearly free when little moved), and only boxes that overlap along x are compared on y
/// and z. Pairs of two colliders that both rest are left out: nothing between them can change.
/// </summary>
internal sealed class Broadphase
{
    private readonly List<ColliderEntry> _sorted = [];

    public void Add(ColliderEntry entry) => _sorted.Add(entry);

    public void Remove(ColliderEntry entry) => _sorted.Remove(entry);

    public void FindPairs(List<(ColliderEntry A, ColliderEntry B)> pairs)
    {
        pairs.Clear();
        var list = _sorted;
        for (var i = 1; i < list.Count; i++)
        {
            var entry = list[i];
            var key = entry.Swept.Min.X;
            var j = i - 1;
            while (j >= 0 && list[j].Swept.Min.X > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = entry;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            var aMax = a.Swept.Max;
            var aMin = a.Swept.Min;
            for (var j = i + 1; j < list.Count; j++)
            {
                var b = list[j];
                var bMin = b.Swept.Min;
                if (bMin.X > aMax.X) break;
                if (a.Resting && b.Resting) continue;
                if (a.Body is not null && a.Body == b.Body) continue;
                var bMax = b.Swept.Max;
                if (bMin.Y > aMax.Y || bMax.Y < aMin.Y || bMin.Z > aMax.Z || bMax.Z < aMin.Z) continue;
                pairs.Add(a.Id < b.Id ? (a, b) : (b, a));
            }
        }
    }
}
