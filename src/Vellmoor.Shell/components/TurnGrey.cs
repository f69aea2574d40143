using Vellmoor.Engine;

/// <summary>Greys out the image on its object while enabled, with the grey material set on the object.</summary>
[LuaExposed]
public sealed class TurnGrey : Behaviour
{
    public Material? grey;

    protected override void OnEnable()
    {
        if (GetComponent<Image>() is { } image) image.Material = grey;
    }

    protected override void OnDisable()
    {
        if (GetComponent<Image>() is { } image) image.Material = null;
    }
}
