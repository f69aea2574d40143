using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vellmoor.Engine;

/// <summary>
/// What a tween writes. The shortcuts name the property so a frame writes it directly; tweens made from a getter and
/// a setter go through the setter.
/// </summary>
internal enum TweenProperty : byte
{
    Setter,
    LocalPosition,
    Position,
    LocalScale,
    LocalRotation,
    Rotation,
    GraphicColor,
    GraphicAlpha,
}

/// <summary>Values of the kinds a frame writes directly, carried as four floats (a number in x, a vector in xyz, a colour or rotation in all four).</summary>
internal static class TweenValues
{
    /// <summary>Whether values of the type blend as start + change × eased, one number at a time.</summary>
    public static bool IsPlain<T>() =>
        typeof(T) == typeof(float) || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector4) || typeof(T) == typeof(Color);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 ToVector4<T>(T value)
    {
        if (typeof(T) == typeof(float)) return new Vector4(Unsafe.As<T, float>(ref value), 0, 0, 0);
        if (typeof(T) == typeof(Vector2)) return new Vector4(Unsafe.As<T, Vector2>(ref value), 0, 0);
        if (typeof(T) == typeof(Vector3)) return new Vector4(Unsafe.As<T, Vector3>(ref value), 0);
        if (typeof(T) == typeof(Vector4)) return Unsafe.As<T, Vector4>(ref value);
        if (typeof(T) == typeof(Color))
        {
            var c = Unsafe.As<T, Color>(ref value);
            return new Vector4(c.R, c.G, c.B, c.A);
        }
        if (typeof(T) == typeof(Quaternion))
        {
            var q = Unsafe.As<T, Quaternion>(ref value);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        throw new NotSupportedException($"values of type {typeof(T).Name} are not written directly");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T FromVector4<T>(Vector4 v)
    {
        if (typeof(T) == typeof(float)) return Unsafe.As<float, T>(ref v.X);
        if (typeof(T) == typeof(Vector2))
        {
            var r = new Vector2(v.X, v.Y);
            return Unsafe.As<Vector2, T>(ref r);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var r = new Vector3(v.X, v.Y, v.Z);
            return Unsafe.As<Vector3, T>(ref r);
        }
        if (typeof(T) == typeof(Vector4)) return Unsafe.As<Vector4, T>(ref v);
        if (typeof(T) == typeof(Color))
        {
            var r = new Color(v.X, v.Y, v.Z, v.W);
            return Unsafe.As<Color, T>(ref r);
        }
        throw new NotSupportedException($"values of type {typeof(T).Name} do not blend plainly");
    }

    /// <summary>Sets a property the shortcuts name; the owner is the transform or graphic that has it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(TweenProperty property, Component owner, Vector4 v)
    {
        switch (property)
        {
            case TweenProperty.LocalPosition: Unsafe.As<Transform>(owner).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalScale: Unsafe.As<Transform>(owner).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Position: Unsafe.As<Transform>(owner).Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalRotation: Unsafe.As<Transform>(owner).LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
            case TweenProperty.Rotation: Unsafe.As<Transform>(owner).Rotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
            case TweenProperty.GraphicColor: Unsafe.As<Graphic>(owner).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenProperty.GraphicAlpha:
                var graphic = Unsafe.As<Graphic>(owner);
                graphic.Color = graphic.Color with { A = v.X };
                break;
        }
    }
}
