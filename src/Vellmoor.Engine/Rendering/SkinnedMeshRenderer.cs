namespace Vellmoor.Engine;

/// <summary>A stand-in for a skinned mesh's renderer: scripts switch it on and off and swap its materials.</summary>
public sealed class SkinnedMeshRenderer : Behaviour
{
    private Material[] _materials = [];

    /// <summary>A copy of the materials; assign an array to replace them.</summary>
    public Material[] Materials
    {
        get => [.. _materials];
        set => _materials = value is null ? [] : [.. value];
    }

    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null) _materials = _materials.Length > 0 ? _materials[1..] : [];
            else if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
        }
    }
}
