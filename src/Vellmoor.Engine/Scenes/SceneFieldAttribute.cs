namespace Vellmoor.Engine;

/// <summary>Lets scene data set a non-public field of a <c>[Serializable]</c> record, so the record can keep its state private.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SceneFieldAttribute : Attribute;
