using Vellmoor.Engine;
using Vellmoor.Engine.Skeletons;

/// <summary>
/// Lets scripts listen to the start, interrupt, end, complete and dispose events of a UI skeleton's animation state,
/// and take every listener of one kind they added here off again in one call, without keeping the functions. Each add
/// keeps an undo action that unsubscribes its function from whatever state <see cref="sg"/> has when it runs.
/// </summary>
[LuaExposed]
public sealed class SkeletonAnimBridge : Behaviour
{
    private readonly List<Action> completeRemoveList = [];
    private readonly List<Action> startRemoveList = [];
    private readonly List<Action> interruptRemoveList = [];
    private readonly List<Action> endRemoveList = [];
    private readonly List<Action> disposeRemoveList = [];

    /// <summary>The skeleton whose animation state raises the events; the one on this object when left unset.</summary>
    public SkeletonGraphic? sg;

    protected override void Start()
    {
        if (sg is null) sg = GetComponent<SkeletonGraphic>();
    }

    public void AddCompleteListener(TrackEntryDelegate func) => Add(completeRemoveList, func, (s, f) => s.Complete += f, (s, f) => s.Complete -= f);
    public void RemoveCompleteListener(TrackEntryDelegate func) => State().Complete -= func;
    public void RemoveAllCompleteListener() => RemoveAll(completeRemoveList);

    public void AddStartListener(TrackEntryDelegate func) => Add(startRemoveList, func, (s, f) => s.Start += f, (s, f) => s.Start -= f);
    public void RemoveStartListener(TrackEntryDelegate func) => State().Start -= func;
    public void RemoveAllStartListener() => RemoveAll(startRemoveList);

    public void AddInterruptListener(TrackEntryDelegate func) => Add(interruptRemoveList, func, (s, f) => s.Interrupt += f, (s, f) => s.Interrupt -= f);
    public void RemoveInterruptListener(TrackEntryDelegate func) => State().Interrupt -= func;
    public void RemoveAllInterruptListener() => RemoveAll(interruptRemoveList);

    public void AddEndListener(TrackEntryDelegate func) => Add(endRemoveList, func, (s, f) => s.End += f, (s, f) => s.End -= f);
    public void RemoveEndListener(TrackEntryDelegate func) => State().End -= func;
    public void RemoveAllEndListener() => RemoveAll(endRemoveList);

    public void AddDisposeListener(TrackEntryDelegate func) => Add(disposeRemoveList, func, (s, f) => s.Dispose += f, (s, f) => s.Dispose -= f);
    public void RemoveDisposeListener(TrackEntryDelegate func) => State().Dispose -= func;
    public void RemoveAllDisposeListener() => RemoveAll(disposeRemoveList);

    // The undo action asks for the state when it runs, so a state replaced since keeps the function.
    private void Add(List<Action> undoList, TrackEntryDelegate func, Action<AnimationState, TrackEntryDelegate> subscribe, Action<AnimationState, TrackEntryDelegate> unsubscribe)
    {
        subscribe(State(), func);
        undoList.Add(() => unsubscribe(State(), func));
    }

    // Runs the undo actions in the order they were added; the first that fails stops the rest and the list keeps every entry.
    private static void RemoveAll(List<Action> undoList)
    {
        foreach (var undo in undoList) undo();
        undoList.Clear();
    }

    private AnimationState State()
    {
        var graphic = sg ?? throw new MissingReferenceException($"the skeleton graphic sg of the SkeletonAnimBridge on '{SceneObjectName}' is not set");
        if (!graphic.IsAlive) throw new MissingReferenceException($"the skeleton graphic sg of the SkeletonAnimBridge on '{SceneObjectName}' has been destroyed");
        return graphic.AnimationState ?? throw new MissingReferenceException($"the skeleton graphic sg of the SkeletonAnimBridge on '{SceneObjectName}' has no animation state (no skeleton data)");
    }

    private string SceneObjectName => IsAlive ? Name : "?";
}
