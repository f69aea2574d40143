namespace Vellmoor.Engine;

/// <summary>Fades, disables or lets the pointer through a whole subtree of UI.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;
}
