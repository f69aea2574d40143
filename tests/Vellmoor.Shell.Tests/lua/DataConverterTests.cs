using System.Numerics;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.lua;

public sealed class DataConverterTests
{
    public static TheoryData<VariableType, string?, object> Decoding => new()
    {
        { VariableType.Boolean, "AQ==", true },
        { VariableType.Boolean, "Ag==", true },
        { VariableType.Boolean, "AA==", false },
        { VariableType.Boolean, "", false },
        { VariableType.Boolean, "not base64!", false },
        { VariableType.Integer, "KgAAAA==", 42 },
        { VariableType.Integer, "/v///w==", -2 },
        { VariableType.Integer, "KgA=", 0 },
        { VariableType.Integer, null, 0 },
        { VariableType.Integer, "KgAAAA", 0 },
        { VariableType.Float, "AADAPw==", 1.5f },
        { VariableType.Float, "AAA=", 0f },
        { VariableType.String, "5b6u5L+h55m75b2V", "微信登录" },
        { VariableType.String, "", "" },
        { VariableType.String, "%%%", "" },
        { VariableType.Color, "AACAPwAAAAAAAAAAAAAAPw==", new Color(1, 0, 0, 0.5f) },
        { VariableType.Color, "", new Color(1, 1, 1, 1) },
        { VariableType.Color, "AACAPw==", new Color(1, 1, 1, 1) },
        { VariableType.Vector2, "AACAPwAAAEA=", new Vector2(1, 2) },
        { VariableType.Vector2, "AACAPw==", Vector2.Zero },
        { VariableType.Vector3, "AACAPwAAAEAAAEBA", new Vector3(1, 2, 3) },
        { VariableType.Vector3, "", Vector3.Zero },
        { VariableType.Vector4, "AACAPwAAAEAAAEBAAACAQA==", new Vector4(1, 2, 3, 4) },
        { VariableType.Vector4, "AACAPwAAAEAAAEBA", Vector4.Zero },
    };

    [Theory]
    [MemberData(nameof(Decoding))]
    public void Decodes_each_kind_and_falls_back_to_its_default(VariableType kind, string? text, object expected)
    {
        object actual = kind switch
        {
            VariableType.Boolean => DataConverter.ToBoolean(text),
            VariableType.Integer => DataConverter.ToInt32(text),
            VariableType.Float => DataConverter.ToSingle(text),
            VariableType.String => DataConverter.ToString(text),
            VariableType.Color => DataConverter.ToColor(text),
            VariableType.Vector2 => DataConverter.ToVector2(text),
            VariableType.Vector3 => DataConverter.ToVector3(text),
            _ => DataConverter.ToVector4(text),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Encodes_little_endian_bytes_as_padded_base64()
    {
        Assert.Equal("AQ==", DataConverter.Encode(true));
        Assert.Equal("/v///w==", DataConverter.Encode(-2));
        Assert.Equal("AADAPw==", DataConverter.Encode(1.5f));
        Assert.Equal("", DataConverter.Encode((string?)null));
        Assert.Equal("AACAPwAAAAAAAAAAAAAAPw==", DataConverter.Encode(new Color(1, 0, 0, 0.5f)));
        Assert.Equal("AACAPwAAAEAAAEBAAACAQA==", DataConverter.Encode(new Vector4(1, 2, 3, 4)));
    }
}
