namespace Vellmoor.Engine;

/// <summary>Marks a class whose public members scripts may reach through the <c>CS</c> table.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExposedAttribute : Attribute;
