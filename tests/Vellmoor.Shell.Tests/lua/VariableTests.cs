/*
 * Checks how a typed variable stores its value and how an array of variables looks one up by name.
 * Value kinds such as Vector3 and String go through an encoded text, while reference kinds keep
 * the object itself. A small subclass fills the inherited fields directly, so tests can set up
 * states such as an undefined kind or two entries with one name.
 */
using System.Numerics;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.lua;

public sealed class VariableTests
{
    /// <summary>
    /// Fills the inherited fields without going through SetValue, so `data` must already be in the
    /// form DataConverter.Encode produces for the given kind.
    /// </summary>
    private sealed class Stored : Variable
    {
        public Stored(VariableType kind, string name = "v", string? data = null)
        {
            variableType = kind;
            this.name = name;
            dataValue = data;
        }
    }

    [Fact]
    public void A_set_value_reads_back_through_the_text_encoding()
    {
        var vector = new Stored(VariableType.Vector3);
        vector.SetValue(new Vector3(1, -2, 3.5f));
        var text = new Stored(VariableType.String);
        text.SetValue("登录");

        Assert.Equal(new Vector3(1, -2, 3.5f), vector.GetValue());
        Assert.Equal(typeof(Vector3), vector.ValueType);
        Assert.Equal("登录", text.GetValue());
    }

    [Fact]
    public void A_reference_kind_keeps_the_object_and_reports_its_runtime_type()
    {
        var variable = new Stored(VariableType.Object);
        // With nothing stored there is no runtime type to report, so the answer falls back to
        // object.
        Assert.Equal(typeof(object), variable.ValueType);

        variable.SetValue(new TextAsset([]));

        Assert.IsType<TextAsset>(variable.GetValue());
        Assert.Equal(typeof(TextAsset), variable.ValueType);
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_a_cast_error()
    {
        // The text "7" is not parsed into a number; the type has to match the kind.
        Assert.Throws<InvalidCastException>(() => new Stored(VariableType.Integer).SetValue("7"));
        Assert.Throws<InvalidCastException>(() => new Stored(VariableType.Component).SetValue("a text"));
    }

    [Fact]
    public void A_kind_outside_the_enumeration_is_not_supported()
    {
        // C# lets an integer without a matching member be cast to an enumeration, so the
        // constructor accepts it and the refusal comes on reading, writing or asking for the type.
        var variable = new Stored((VariableType)11);
        Assert.Contains("not supported", Assert.Throws<NotSupportedException>(() => variable.GetValue()).Message);
        Assert.Throws<NotSupportedException>(() => variable.ValueType);
        Assert.Throws<NotSupportedException>(() => variable.SetValue(1));
    }

    [Fact]
    public void Get_answers_the_first_exact_name_only()
    {
        // The list converts implicitly to a VariableArray. Both entries share a name, so the value
        // 3 shows that the earlier one wins.
        VariableArray array = new List<Variable>
        {
            new Stored(VariableType.Integer, "speed", DataConverter.Encode(3)),
            new Stored(VariableType.Integer, "speed", DataConverter.Encode(4)),
        };

        Assert.Equal(3, array.Get("speed"));
        Assert.Null(array.Get("Speed"));
        Assert.Null(new VariableArray().Get("speed"));
        Assert.Empty(new VariableArray().Variables);
        // Converting back gives both entries: the duplicate is hidden from Get but not removed.
        Assert.Equal(2, ((List<Variable>?)array)!.Count);
    }
}
