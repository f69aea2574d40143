using System.Numerics;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>One named, typed value that scene data injects into a Lua-bound component.</summary>
[Serializable]
public class Variable
{
    [SceneField] protected string name = "";
    [SceneField] protected object? objectValue;
    [SceneField] protected string? dataValue;
    [SceneField] protected VariableType variableType;

    public virtual string Name
    {
        get => name;
        set => name = value;
    }

    public virtual VariableType VariableType => variableType;

    public virtual Type ValueType => variableType switch
    {
        VariableType.Object => objectValue?.GetType() ?? typeof(object),
        VariableType.SceneObject => objectValue?.GetType() ?? typeof(SceneObject),
        VariableType.Component => objectValue?.GetType() ?? typeof(Component),
        VariableType.Boolean => typeof(bool),
        VariableType.Integer => typeof(int),
        VariableType.Float => typeof(float),
        VariableType.String => typeof(string),
        VariableType.Color => typeof(Color),
        VariableType.Vector2 => typeof(Vector2),
        VariableType.Vector3 => typeof(Vector3),
        VariableType.Vector4 => typeof(Vector4),
        _ => throw NotSupported(),
    };

    public virtual void SetValue<T>(T value) => SetValue((object?)value);

    public virtual T? GetValue<T>() => (T?)GetValue();

    public virtual void SetValue(object? value)
    {
        switch (variableType)
        {
            case VariableType.Object: objectValue = value; break;
            case VariableType.SceneObject: objectValue = (SceneObject?)value; break;
            case VariableType.Component: objectValue = (Component?)value; break;
            case VariableType.Boolean: dataValue = DataConverter.Encode((bool)value!); break;
            case VariableType.Integer: dataValue = DataConverter.Encode((int)value!); break;
            case VariableType.Float: dataValue = DataConverter.Encode((float)value!); break;
            case VariableType.String: dataValue = DataConverter.Encode((string?)value); break;
            case VariableType.Color: dataValue = DataConverter.Encode((Color)value!); break;
            case VariableType.Vector2: dataValue = DataConverter.Encode((Vector2)value!); break;
            case VariableType.Vector3: dataValue = DataConverter.Encode((Vector3)value!); break;
            case VariableType.Vector4: dataValue = DataConverter.Encode((Vector4)value!); break;
            default: throw NotSupported();
        }
    }

    public virtual object? GetValue() => variableType switch
    {
        VariableType.Object or VariableType.SceneObject or VariableType.Component => objectValue,
        VariableType.Boolean => DataConverter.ToBoolean(dataValue),
        VariableType.Integer => DataConverter.ToInt32(dataValue),
        VariableType.Float => DataConverter.ToSingle(dataValue),
        VariableType.String => DataConverter.ToString(dataValue),
        VariableType.Color => DataConverter.ToColor(dataValue),
        VariableType.Vector2 => DataConverter.ToVector2(dataValue),
        VariableType.Vector3 => DataConverter.ToVector3(dataValue),
        VariableType.Vector4 => DataConverter.ToVector4(dataValue),
        _ => throw NotSupported(),
    };

    private NotSupportedException NotSupported() => new($"variable type {(int)variableType} is not supported");
}
