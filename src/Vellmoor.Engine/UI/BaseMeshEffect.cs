namespace Vellmoor.Engine;

/// <summary>A behaviour that modifies the vertices of the graphic on its object while it is enabled.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic on this object, whose vertices it modifies.</summary>
    protected Graphic? graphic => IsAlive ? GetComponent<Graphic>() : null;

    /// <summary>Enabled, on an active object: only then are the vertices modified.</summary>
    public bool IsActive() => IsActiveAndEnabled;

    public abstract void ModifyMesh(VertexHelper vh);

    protected internal override void OnEnable() => graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => graphic?.SetVerticesDirty();
}
