using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>The values a <c>LuaBehaviour</c> injects, as scene data lists them.</summary>
[Serializable]
public sealed class VariableArray
{
    [SceneField] private List<Variable>? variables;

    public IReadOnlyList<Variable> Variables => variables is null ? [] : variables.AsReadOnly();

    public Variable this[int index] => (variables ?? throw new ArgumentOutOfRangeException(nameof(index)))[index];

    /// <summary>The value of the first variable with exactly this name (case-sensitive); null when there is none.</summary>
    public object? Get(string name)
    {
        if (variables is null) return null;
        foreach (var variable in variables)
            if (variable.Name == name) return variable.GetValue();
        return null;
    }

    internal List<Variable>? List => variables;

    public static implicit operator List<Variable>?(VariableArray? array) => array?.variables;

    public static implicit operator VariableArray(List<Variable>? list) => new() { variables = list };
}
