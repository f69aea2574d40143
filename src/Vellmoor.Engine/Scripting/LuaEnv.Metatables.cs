using KeraLua;
using CFunction = KeraLua.LuaFunction;

namespace Vellmoor.Engine;

// One binding and one Lua metatable per host type seen: instance bindings per runtime type, static ones per type table.
public sealed partial class LuaEnv
{
    private static readonly (string Event, string Method)[] Operators =
    [
        ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
        ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"),
    ];

    // What getmetatable answers for a host object: scripts never reach the binding's own functions, __gc among them.
    private const string ProtectedMetatable = "host object";

    private readonly Dictionary<Type, LuaTypeBinding> _instanceBindings = [];
    private readonly Dictionary<Type, LuaTypeBinding> _staticBindings = [];
    private readonly Dictionary<Type, LuaTypeBinding> _readOnlyBindings = [];
    private readonly Dictionary<Type, LuaTypeReference> _typeReferences = [];

    internal bool IsExposed(Type type) => _exposure.IsExposed(type);

    private LuaTypeReference TypeReference(Type type)
    {
        if (!_typeReferences.TryGetValue(type, out var reference)) _typeReferences[type] = reference = new LuaTypeReference(type);
        return reference;
    }

    private LuaTypeBinding InstanceBinding(Type runtimeType)
    {
        if (_instanceBindings.TryGetValue(runtimeType, out var binding)) return binding;
        var visible = VisibleType(runtimeType);
        if (visible != runtimeType && typeof(Component).IsAssignableFrom(runtimeType) && !SceneDataTypes.Infrastructure.Contains(runtimeType))
        {
            // A hidden component (the app's own services) shows as its listed base type, to read only: scripts cannot
            // switch it off. The engine's infrastructure (a mesh renderer seen as a renderer) stays as its base type.
            if (!_readOnlyBindings.TryGetValue(visible, out binding))
            {
                binding = new LuaTypeBinding(visible, false, _exposure, readOnly: true);
                BuildMetatable(binding);
                _readOnlyBindings[visible] = binding;
            }
            _instanceBindings[runtimeType] = binding;
            return binding;
        }
        if (visible != runtimeType)
        {
            binding = InstanceBinding(visible);
            _instanceBindings[runtimeType] = binding;
            return binding;
        }
        binding = new LuaTypeBinding(visible, false, _exposure);
        BuildMetatable(binding);
        _instanceBindings[runtimeType] = binding;
        return binding;
    }

    // An object of a type scripts may not see shows as its nearest exposed base type, or as a plain object.
    // Collections (lists, dictionaries, arrays, their enumerators) show as themselves, so scripts can use what they are handed.
    private Type VisibleType(Type type)
    {
        if (typeof(Type).IsAssignableFrom(type)) return typeof(Type);
        if (LuaCollections.IsCollection(type)) return type;
        for (var t = type; t is not null; t = t.BaseType)
            if (_exposure.IsExposed(t)) return t;
        return typeof(object);
    }

    private LuaTypeBinding StaticBinding(Type type)
    {
        if (_staticBindings.TryGetValue(type, out var binding)) return binding;
        binding = new LuaTypeBinding(type, true, _exposure);
        BuildMetatable(binding);
        _staticBindings[type] = binding;
        return binding;
    }

    private void BuildMetatable(LuaTypeBinding binding)
    {
        var lua = _lua;
        var top = lua.GetTop();
        var bindingId = Register(binding);
        PushRef(_handlerRef);
        PushRef(_metaRef);
        lua.NewTable();
        var metatable = lua.GetTop();
        lua.NewTable();
        lua.NewTable();
        lua.NewTable();
        binding.MethodsRef = RefCopy(metatable + 1);
        binding.GettersRef = RefCopy(metatable + 2);
        binding.SettersRef = RefCopy(metatable + 3);
        PushClosure(ResolveFunction, bindingId);
        PushClosure(AssignFunction, bindingId);
        lua.PushCopy(metatable);
        binding.MetatableRef = lua.Ref(LuaRegistry.Index);
        if (lua.PCall(6, 0, top + 1) != LuaStatus.OK) throw ErrorFromTop();
        PushRef(binding.MetatableRef);
        SetCFunction("__gc", CollectFunction);
        SetCFunction("__tostring", ToStringFunction);
        SetCFunction("__eq", EqualsFunction);
        lua.PushString(ProtectedMetatable);
        lua.SetField(-2, "__metatable");
        if (!binding.IsStatic)
        {
            SetCFunction("__len", LengthFunction);
            if (LuaCollections.IsEnumerable(binding.Type)) SetWrapped("__pairs", _wrapRef, PairsFunction, bindingId);
        }
        lua.PushString(LuaConverter.TypeLabel(binding.Type));
        lua.SetField(-2, "__name");
        if (binding.IsStatic && binding.Constructor is { } constructor) SetWrapped("__call", _wrapRef, CallConstructorFunction, Register(constructor));
        if (!binding.IsStatic) AddOperators(binding);
        lua.SetTop(top);
    }

    private void AddOperators(LuaTypeBinding binding)
    {
        foreach (var (luaEvent, method) in Operators)
            if (binding.Operator(method) is { } group) SetWrapped(luaEvent, _wrapRef, CallMethodFunction, Register(group));
        if (binding.Operator("op_UnaryNegation") is { } negate) SetWrapped("__unm", _wrapUnaryRef, CallMethodFunction, Register(negate));
        if (binding.Operator("op_Equality") is { } equality) SetWrapped("__eq", _wrapRef, CallMethodFunction, Register(equality));
    }

    private int RefCopy(int index)
    {
        _lua.PushCopy(index);
        return _lua.Ref(LuaRegistry.Index);
    }

    // Sets metatable[name] (metatable at the top) to a C function.
    private void SetCFunction(string name, CFunction function)
    {
        _lua.PushCFunction(function);
        _lua.SetField(-2, name);
    }

    // Sets metatable[name] (metatable at the top) to wrapper(C closure), the Lua trampoline that raises its errors.
    private void SetWrapped(string name, int wrapperRef, CFunction function, int callableId)
    {
        PushWrapped(_lua, wrapperRef, function, callableId);
        _lua.SetField(-2, name);
    }

    private void PushWrapped(Lua lua, int wrapperRef, CFunction function, int callableId)
    {
        var top = lua.GetTop();
        lua.RawGetInteger(LuaRegistry.Index, _handlerRef);
        lua.RawGetInteger(LuaRegistry.Index, wrapperRef);
        PushClosure(lua, function, callableId);
        if (lua.PCall(1, 1, top + 1) != LuaStatus.OK) throw new InvalidOperationException("Lua wrapper failed");
        lua.Remove(top + 1);
    }

    // A method whose overloads all take the same count gets the trampoline without varargs.
    private void PushMethod(Lua lua, LuaMethodGroup group)
    {
        if (group.FixedArity is < 0 or > 4)
        {
            PushWrapped(lua, _wrapRef, CallMethodFunction, Register(group));
            return;
        }
        var top = lua.GetTop();
        lua.RawGetInteger(LuaRegistry.Index, _handlerRef);
        lua.RawGetInteger(LuaRegistry.Index, _wrapFixedRef);
        PushClosure(lua, CallMethodFunction, Register(group));
        lua.PushInteger(group.FixedArity);
        if (lua.PCall(2, 1, top + 1) != LuaStatus.OK) throw new InvalidOperationException("Lua wrapper failed");
        lua.Remove(top + 1);
    }

    private int Register(object callable)
    {
        _callables.Add(callable);
        return _callables.Count - 1;
    }

    private void PushClosure(CFunction function, int callableId) => PushClosure(_lua, function, callableId);

    private static void PushClosure(Lua lua, CFunction function, int callableId)
    {
        lua.PushInteger(callableId);
        lua.PushCClosure(function, 1);
    }

    private void InstallCs()
    {
        var top = _lua.GetTop();
        PushRef(_handlerRef);
        PushRef(_namespaceRef);
        _lua.PushCFunction(ResolveNamespaceFunction);
        _lua.PushString("");
        if (_lua.PCall(2, 1, top + 1) != LuaStatus.OK) throw ErrorFromTop();
        _lua.SetGlobal("CS");
        _lua.SetTop(top);
    }
}
