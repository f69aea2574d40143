namespace Vellmoor.Engine;

/// <summary>A component on a UI graphic's object that changes the graphic's vertices after they are built and before they are drawn.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
