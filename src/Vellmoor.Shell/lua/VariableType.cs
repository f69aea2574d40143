namespace Vento_Framework;

/// <summary>The kind of an injected value; scene data stores it as a whole number.</summary>
public enum VariableType
{
    Object = 0,
    SceneObject = 1,
    Component = 2,
    Boolean = 3,
    Integer = 4,
    Float = 5,
    String = 6,
    Color = 7,
    Vector2 = 8,
    Vector3 = 9,
    Vector4 = 10,
}
