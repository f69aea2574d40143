namespace Vellmoor.Engine;

/// <summary>What a type table under <c>CS</c> holds: the type, reached only through its static binding.</summary>
internal sealed class LuaTypeReference(Type type)
{
    public Type Type { get; } = type;

    public override string ToString() => LuaConverter.TypeLabel(Type);
}
