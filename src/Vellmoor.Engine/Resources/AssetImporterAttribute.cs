namespace Vellmoor.Engine;

/// <summary>
/// Marks an importer (with a constructor without arguments) that registers itself: its kind is known as soon as
/// its assembly is loaded, in the game, the shell and the content tool alike, with no list to edit.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetImporterAttribute : Attribute;
