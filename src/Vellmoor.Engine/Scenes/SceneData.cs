/*
 * Turns JSON scene text into live objects in two stages. Plan parses the text, and PlanReader
 * walks it into plan records, checking shapes, ids, component types and references on the way;
 * BuildPlan then creates the objects and fills in the component fields. The two stages share one
 * PlanReader, because Convert reuses the assets it loaded while checking. Objects and components
 * are created first and field values set last, so a reference may point to something further down
 * the file. Check and Convert sort field types by the same sequence of tests and have to be
 * changed together.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Vellmoor.Engine;

/// <summary>
/// A scene or template stored as JSON: a tree of objects, their components and the values of the
/// components' public fields. The whole file is checked before anything is built, so a bad file
/// leaves nothing half-built in the scene.
/// </summary>
public sealed class SceneData : SceneAsset
{
    public const string FormatName = "vellmoor-scene/1";

    private readonly string _file;
    private readonly byte[] _json;
    private readonly IAssetResolver? _resolver;

    public SceneData(string file, byte[] json, IAssetResolver? resolver)
    {
        _file = file;
        _json = json;
        _resolver = resolver;
    }

    /// <summary>Checks a file without building it (asset references are checked only when a resolver is given).</summary>
    public static void Validate(byte[] json, string file, IAssetResolver? resolver = null) =>
        new SceneData(file, json, resolver).Plan(resolveAssets: resolver is not null);

    public override IReadOnlyList<SceneObject> Instantiate(Transform? parent)
    {
        ThrowIfDestroyed();
        // The text is parsed and checked again on each call, so each call has its own plan and
        // asset cache. Without a resolver, asset fields are checked for shape only and set to
        // null.
        var plan = Plan(resolveAssets: _resolver is not null);
        return plan.Build(parent);
    }

    private BuildPlan Plan(bool resolveAssets)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(_json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SceneDataException(_file, $"line {(e.LineNumber ?? 0) + 1}", $"not valid JSON: {e.Message}"); }
        using (doc)
        {
            // Runs first, so the reader's later GetString calls meet only text that can be
            // decoded. The parser's default depth limit of 64 also bounds the recursion here and
            // in ReadObject, where each level of children takes two levels of nesting.
            CheckTexts(doc.RootElement, "");
            var reader = new PlanReader(_file, resolveAssets ? _resolver : null);
            return reader.Read(doc.RootElement);
        }
    }

    // JSON may escape half a surrogate pair ("\ud800"), which no text can hold: refused here, with its place, before
    // any reading meets it.
    private void CheckTexts(JsonElement element, string place)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    element.GetString();
                    break;
                case JsonValueKind.Array:
                    var i = 0;
                    foreach (var item in element.EnumerateArray()) CheckTexts(item, $"{place}[{i++}]");
                    break;
                case JsonValueKind.Object:
                    // The place grows with the walk, as in objects[0].name. A bad property name is
                    // reported at the object that holds it, since reading the name fails before
                    // the inner call starts.
                    foreach (var property in element.EnumerateObject()) CheckTexts(property.Value, place.Length == 0 ? property.Name : place + "." + property.Name);
                    break;
            }
        }
        catch (InvalidOperationException)
        {
            throw new SceneDataException(_file, place.Length == 0 ? "file" : place, "holds text that is not valid Unicode (half of a surrogate pair)");
        }
    }

    /// <summary>
    /// Holds what is needed to create one object, already converted, apart from the component
    /// fields, which stay as JSON until the objects they may refer to exist.
    /// </summary>
    private sealed record ObjectPlan(int Id, string Name, bool Active, int Layer, Vector3 Position, Quaternion Rotation, Vector3 Scale, List<ComponentPlan> Components, List<ObjectPlan> Children);

    /// <summary>
    /// Id is null when the file gives none, and then nothing can refer to the component. Place
    /// travels with each value so that Convert can name the same spot as Check did.
    /// </summary>
    private sealed record ComponentPlan(int? Id, Type Type, List<(FieldInfo Field, JsonElement Value, string Place)> Fields);

    private sealed class BuildPlan(PlanReader reader, List<ObjectPlan> roots)
    {
        public IReadOnlyList<SceneObject> Build(Transform? parent)
        {
            // Both tables cover all roots, so a reference can cross from one tree to another.
            var objects = new Dictionary<int, SceneObject>();
            var components = new Dictionary<int, Component>();
            var built = new List<SceneObject>();
            var pendingFields = new List<(Component Target, ComponentPlan Plan)>();
            using (Construction.Begin())
            {
                foreach (var root in roots)
                {
                    var obj = Create(root, parent, objects, components, pendingFields);
                    built.Add(obj);
                }
                // Values are converted before any is set, so a bad reference still leaves nothing built.
                var values = new List<(Component, FieldInfo, object?)>();
                try
                {
                    foreach (var (target, plan) in pendingFields)
                        foreach (var (field, value, place) in plan.Fields)
                            values.Add((target, field, reader.Convert(value, field.FieldType, place, objects, components)));
                }
                catch
                {
                    // Only roots are in this list, as Create hangs each child under its parent.
                    foreach (var obj in built) Runtime.Current.DestroyNow(obj);
                    throw;
                }
                foreach (var (target, field, value) in values) field.SetValue(target, value);
            }
            // Called after the construction scope has closed and the fields are set, so it
            // receives complete trees.
            Runtime.Current.FinishConstruction(built);
            return built;
        }

        private static SceneObject Create(ObjectPlan plan, Transform? parent, Dictionary<int, SceneObject> objects,
            Dictionary<int, Component> components, List<(Component, ComponentPlan)> pendingFields)
        {
            var obj = new SceneObject(plan.Name);
            objects[plan.Id] = obj;
            // Components derived from Transform go on first, so that parenting and the local
            // values below apply to the transform the object ends up with.
            foreach (var c in plan.Components.Where(c => typeof(Transform).IsAssignableFrom(c.Type)))
                Register(obj.AddComponent(c.Type), c, components, pendingFields);
            if (parent is not null) obj.Transform.SetParent(parent);
            // Set after SetParent, so the file's local values are what stays, whatever parenting
            // did to them.
            obj.Transform.LocalPosition = plan.Position;
            obj.Transform.LocalRotation = plan.Rotation;
            obj.Transform.LocalScale = plan.Scale;
            obj.Layer = plan.Layer;
            // Comes before the other components, so these are added to an object that is already
            // inactive.
            if (!plan.Active) obj.SetActive(false);
            foreach (var c in plan.Components.Where(c => !typeof(Transform).IsAssignableFrom(c.Type)))
                Register(obj.AddComponent(c.Type), c, components, pendingFields);
            foreach (var child in plan.Children) Create(child, obj.Transform, objects, components, pendingFields);
            return obj;
        }

        private static void Register(Component component, ComponentPlan plan, Dictionary<int, Component> components, List<(Component, ComponentPlan)> pendingFields)
        {
            if (plan.Id is { } id) components[id] = component;
            // Fields are only queued here: the objects they refer to may not have been created
            // yet.
            pendingFields.Add((component, plan));
        }
    }

    private sealed class PlanReader(string file, IAssetResolver? resolver)
    {
        /// <summary>
        /// Objects and components share one id space: ReadObject and ReadComponent look in both
        /// collections and refuse a number already taken. That lets a bare ref in a field of type
        /// object mean just one thing.
        /// </summary>
        private readonly HashSet<int> _objectIds = [];
        private readonly Dictionary<int, Type> _componentIds = [];
        private readonly List<(int Id, Type Wanted, string Place)> _references = [];
        /// <summary>
        /// The type is part of the key because the same path may be asked for as different types,
        /// each loaded and checked on its own.
        /// </summary>
        private readonly Dictionary<(string, Type), Asset> _assets = [];

        public BuildPlan Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) Fail("(top)", "expected an object");
            // A format that is missing or not a string is reported as "nothing". Other members at
            // the top level are ignored, while inside objects Known refuses unknown ones.
            var format = root.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
            if (format != FormatName) Fail("format", $"expected \"{FormatName}\", found {(format is null ? "nothing" : $"\"{format}\"")}");
            if (!root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array) Fail("objects", "expected an array of objects");
            // ToList makes the reading happen now. Left lazy, the loop below would run over an
            // empty _references and no reference would be checked.
            var roots = list.EnumerateArray().Select((o, i) => ReadObject(o, $"objects[{i}]")).ToList();
            foreach (var (id, wanted, place) in _references) CheckReference(id, wanted, place);
            return new BuildPlan(this, roots);
        }

        private ObjectPlan ReadObject(JsonElement o, string place)
        {
            if (o.ValueKind != JsonValueKind.Object) Fail(place, "expected an object");
            Known(o, place, "id", "name", "active", "layer", "transform", "components", "children");
            // Objects without an id get one from the number of object ids so far: -1 for the first
            // object, -4 when three have been read. No two of these are equal, as each object adds
            // one id.
            var id = o.TryGetProperty("id", out var idValue) ? Int(idValue, place + ".id") : -1 - _objectIds.Count;
            if (!_objectIds.Add(id) || _componentIds.ContainsKey(id)) Fail(place + ".id", $"id {id} is used twice");
            var name = o.TryGetProperty("name", out var n) ? Str(n, place + ".name") : "SceneObject";
            var active = !o.TryGetProperty("active", out var a) || Bool(a, place + ".active");
            var layer = o.TryGetProperty("layer", out var l) ? Layer(l, place + ".layer") : 0;
            var position = Vector3.Zero;
            var rotation = Quaternion.Identity;
            var scale = Vector3.One;
            if (o.TryGetProperty("transform", out var t))
            {
                Known(t, place + ".transform", "position", "rotation", "scale");
                if (t.TryGetProperty("position", out var p)) position = (Vector3)ConvertPlain(p, typeof(Vector3), place + ".transform.position")!;
                if (t.TryGetProperty("rotation", out var r)) rotation = (Quaternion)ConvertPlain(r, typeof(Quaternion), place + ".transform.rotation")!;
                if (t.TryGetProperty("scale", out var s)) scale = (Vector3)ConvertPlain(s, typeof(Vector3), place + ".transform.scale")!;
            }
            var components = Array(o, "components", place).Select((c, i) => ReadComponent(c, $"{place}.components[{i}]")).ToList();
            if (components.Count(c => typeof(Transform).IsAssignableFrom(c.Type)) > 1) Fail(place + ".components", "more than one transform");
            var children = Array(o, "children", place).Select((c, i) => ReadObject(c, $"{place}.children[{i}]")).ToList();
            return new ObjectPlan(id, name, active, layer, position, rotation, scale, components, children);
        }

        private ComponentPlan ReadComponent(JsonElement c, string place)
        {
            if (c.ValueKind != JsonValueKind.Object) Fail(place, "expected an object");
            Known(c, place, "id", "type", "fields");
            var typeName = c.TryGetProperty("type", out var t) ? Str(t, place + ".type") : Fail<string>(place, "missing \"type\"");
            // Find gives only public, non-abstract component types from the loaded assemblies, and
            // null for other names. It remembers a miss until Register is called.
            var type = ComponentTypes.Find(typeName) ?? Fail<Type>(place + ".type", $"unknown component type \"{typeName}\"");
            // Once scripts run, scene data (a downloaded or hand-made bundle) builds only what they may reach and the engine's infrastructure.
            if (Runtime.IsRunning && Runtime.Current.Services.TryGet<LuaExposure>() is { } gate && !gate.AdmitsInSceneData(type))
                Fail(place + ".type", $"component type \"{typeName}\" may not be created by scene data");
            int? id = null;
            if (c.TryGetProperty("id", out var idValue))
            {
                id = Int(idValue, place + ".id");
                if (_objectIds.Contains(id.Value) || !_componentIds.TryAdd(id.Value, type)) Fail(place + ".id", $"id {id} is used twice");
            }
            var fields = new List<(FieldInfo, JsonElement, string)>();
            if (c.TryGetProperty("fields", out var values))
            {
                if (values.ValueKind != JsonValueKind.Object) Fail(place + ".fields", "expected an object");
                foreach (var property in values.EnumerateObject())
                {
                    var fieldPlace = $"{place}.fields.{property.Name}";
                    // Finds inherited public fields as well. Readonly ones are refused, and unlike
                    // in records, a SceneField mark does not open a private field here.
                    var field = type.GetField(property.Name, BindingFlags.Public | BindingFlags.Instance);
                    if (field is null || field.IsInitOnly) Fail(fieldPlace, $"{type.Name} has no public field \"{property.Name}\"");
                    Check(property.Value, field!.FieldType, fieldPlace);
                    // Clone detaches the value from the JsonDocument, which Plan disposes before
                    // Build reads the value.
                    fields.Add((field, property.Value.Clone(), fieldPlace));
                }
            }
            return new ComponentPlan(id, type, fields);
        }

        /// <summary>Checks a value's shape now; references are checked once every id is known.</summary>
        private void Check(JsonElement value, Type type, string place)
        {
            if (type == typeof(object))
            {
                CheckAnyReference(value, place);
                return;
            }
            if (IsReferenceType(type))
            {
                // Null is allowed and sets the field to null, so there is no reference to check.
                if (value.ValueKind == JsonValueKind.Null) return;
                if (!value.TryGetProperty("ref", out var id) || value.EnumerateObject().Count() != 1) Fail(place, $"expected {{\"ref\": id}} for a {type.Name}");
                _references.Add((Int(id, place + ".ref"), type, place));
                return;
            }
            if (typeof(Asset).IsAssignableFrom(type))
            {
                if (value.ValueKind == JsonValueKind.Null) return;
                var path = value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out var p) && p.ValueKind == JsonValueKind.String
                    ? p
                    : Fail<JsonElement>(place, $"expected {{\"asset\": \"path\"}} for a {type.Name}");
                // Loads the asset during the check, so a missing one fails before any object
                // exists; Convert later takes it from the cache.
                if (resolver is not null) ResolveAsset(path.GetString()!, type, place);
                return;
            }
            // The order of the tests matters: a List type could pass IsRecord as well, so
            // collections are tried before records, and plain values take what is left.
            if (ElementType(type) is { } element)
            {
                // Null is refused for arrays and lists, but an empty array is accepted.
                if (value.ValueKind != JsonValueKind.Array) Fail(place, $"expected an array for {Describe(type)}");
                var i = 0;
                foreach (var item in value.EnumerateArray()) Check(item, element, $"{place}[{i++}]");
                return;
            }
            if (IsRecord(type))
            {
                if (value.ValueKind != JsonValueKind.Object) Fail(place, $"expected an object for {type.Name}");
                // Only the members present are checked; fields the file leaves out keep the value
                // a new instance has.
                foreach (var property in value.EnumerateObject())
                {
                    var field = RecordField(type, property.Name);
                    if (field is null) Fail($"{place}.{property.Name}", $"{type.Name} has no public field \"{property.Name}\"");
                    Check(property.Value, field!.FieldType, $"{place}.{property.Name}");
                }
                return;
            }
            // Called for its checks alone; Convert runs it again for the value.
            ConvertPlain(value, type, place);
        }

        public object? Convert(JsonElement value, Type type, string place, Dictionary<int, SceneObject> objects, Dictionary<int, Component> components)
        {
            if (type == typeof(object))
            {
                if (value.ValueKind == JsonValueKind.Null) return null;
                // Ids are unique across objects and components, so the order of the two lookups
                // does not matter, and CheckReference has made sure that one of them succeeds.
                if (value.TryGetProperty("ref", out var any))
                    return objects.TryGetValue(any.GetInt32(), out var obj) ? obj : components[any.GetInt32()];
                return resolver is null ? null : ResolveAsset(value.GetProperty("asset").GetString()!, typeof(Asset), place);
            }
            if (IsReferenceType(type))
            {
                if (value.ValueKind == JsonValueKind.Null) return null;
                var id = value.GetProperty("ref").GetInt32();
                if (type == typeof(SceneObject)) return objects[id];
                return components[id];
            }
            if (typeof(Asset).IsAssignableFrom(type))
            {
                if (value.ValueKind == JsonValueKind.Null || resolver is null) return null;
                return ResolveAsset(value.GetProperty("asset").GetString()!, type, place);
            }
            if (ElementType(type) is { } element)
            {
                var items = value.EnumerateArray().Select((item, i) => Convert(item, element, $"{place}[{i}]", objects, components)).ToList();
                if (type.IsArray)
                {
                    var array = System.Array.CreateInstance(element, items.Count);
                    for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                    return array;
                }
                // The element type is known only at run time, so the list is filled through the
                // non-generic IList.
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in items) list.Add(item);
                return list;
            }
            if (IsRecord(type))
            {
                // Held as object so that a struct stays in one box: SetValue then changes that
                // box, where a cast to the struct would make a copy.
                var record = Activator.CreateInstance(type)!;
                foreach (var property in value.EnumerateObject())
                {
                    var field = RecordField(type, property.Name)!;
                    field.SetValue(record, Convert(property.Value, field.FieldType, $"{place}.{property.Name}", objects, components));
                }
                return record;
            }
            return ConvertPlain(value, type, place);
        }

        private Asset ResolveAsset(string path, Type type, string place)
        {
            if (_assets.TryGetValue((path, type), out var cached)) return cached;
            // Callers make sure that resolver is not null. A failed lookup is not cached, since
            // Fail ends the whole read.
            var asset = resolver!.LoadAsset(path, type) ?? Fail<Asset>(place, $"asset \"{path}\" ({type.Name}) not found");
            _assets[(path, type)] = asset;
            return asset;
        }

        private void CheckReference(int id, Type wanted, string place)
        {
            if (wanted == typeof(object))
            {
                if (!_objectIds.Contains(id) && !_componentIds.ContainsKey(id)) Fail(place, $"no object or component with id {id} in this file");
                return;
            }
            if (wanted == typeof(SceneObject))
            {
                if (!_objectIds.Contains(id)) Fail(place, $"no object with id {id} in this file");
                return;
            }
            // A field takes its own component type or one derived from it. The id of a scene
            // object does not stand for its components and is refused.
            if (!_componentIds.TryGetValue(id, out var type)) Fail(place, $"no component with id {id} in this file");
            else if (!wanted.IsAssignableFrom(type)) Fail(place, $"id {id} is a {type.Name}, not a {wanted.Name}");
        }

        // A field of type object holds any object, component or asset of the file's world.
        private void CheckAnyReference(JsonElement value, string place)
        {
            if (value.ValueKind == JsonValueKind.Null) return;
            const string expected = "expected {\"ref\": id} or {\"asset\": \"path\"}";
            // Exactly one member is allowed, so a value with both ref and asset is refused rather
            // than read one way.
            if (value.ValueKind != JsonValueKind.Object || value.EnumerateObject().Count() != 1) Fail(place, expected);
            if (value.TryGetProperty("ref", out var id))
            {
                _references.Add((Int(id, place + ".ref"), typeof(object), place));
                return;
            }
            if (!value.TryGetProperty("asset", out var path) || path.ValueKind != JsonValueKind.String) Fail(place, expected);
            if (resolver is not null) ResolveAsset(path.GetString()!, typeof(Asset), place);
        }

        private object? ConvertPlain(JsonElement v, Type type, string place)
        {
            var underlying = Nullable.GetUnderlyingType(type);
            // For int?, null is accepted and any other value is read as a plain int.
            if (underlying is not null) return v.ValueKind == JsonValueKind.Null ? null : ConvertPlain(v, underlying, place);
            try
            {
                if (type == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : Str(v, place);
                if (type == typeof(bool)) return Bool(v, place);
                // GetInt32 throws FormatException for 1.5 or 3000000000; the catch below turns
                // that into a SceneDataException saying "expected Int32".
                if (type == typeof(int)) return Number(v, place, e => e.GetInt32());
                if (type == typeof(long)) return Number(v, place, e => e.GetInt64());
                if (type == typeof(float)) return Number(v, place, e => e.GetSingle());
                if (type == typeof(double)) return Number(v, place, e => e.GetDouble());
                if (type.IsEnum) return EnumValue(v, type, place);
                if (type == typeof(Color)) return ColorValue(v, place);
                if (type == typeof(Color32)) return (Color32)(Color)ColorValue(v, place);
                if (type == typeof(Vector2)) { var f = Floats(v, place, 2); return new Vector2(f[0], f[1]); }
                if (type == typeof(Vector3)) { var f = Floats(v, place, 3); return new Vector3(f[0], f[1], f[2]); }
                if (type == typeof(Vector4)) { var f = Floats(v, place, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
                // The order is x, y, z, w, so no rotation is written [0, 0, 0, 1].
                if (type == typeof(Quaternion)) { var f = Floats(v, place, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
                if (type == typeof(Rect)) { var f = Floats(v, place, 4); return new Rect(f[0], f[1], f[2], f[3]); }
            }
            catch (FormatException) { Fail(place, $"expected {Describe(type)}"); }
            catch (InvalidOperationException) { Fail(place, $"expected {Describe(type)}"); }
            // Reached when no test above matched, for instance by a byte field. As Check runs this
            // code too, such a field is refused before building.
            return Fail<object>(place, $"fields of type {Describe(type)} cannot be set from scene data");
        }

        private object EnumValue(JsonElement v, Type type, string place)
        {
            // A number is taken as it stands, with no check that a member has it, so combined
            // flags can be given this way. For TextureFormat, 63 gives R8.
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt32());
            var name = Str(v, place);
            // TryParse also reads digits in a text, so IsDefined is needed: for TextureFormat,
            // "63" passes and "5" does not.
            return Enum.TryParse(type, name, ignoreCase: false, out var value) && Enum.IsDefined(type, value!)
                ? value!
                : Fail<object>(place, $"\"{name}\" is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
        }

        private Color ColorValue(JsonElement v, string place)
        {
            if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c)) return c;
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
            {
                var f = v.EnumerateArray().Select(e => Number(e, place, x => x.GetSingle())).ToArray();
                // Three numbers get alpha 1: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
                return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1);
            }
            return Fail<Color>(place, "expected a colour \"#RRGGBBAA\" or [r, g, b, a]");
        }

        private float[] Floats(JsonElement v, string place, int count)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) Fail(place, $"expected an array of {count} numbers");
            return v.EnumerateArray().Select(e => Number(e, place, x => x.GetSingle())).ToArray();
        }

        private T Number<T>(JsonElement v, string place, Func<JsonElement, T> read)
        {
            // Checked before read runs, so a wrong kind is reported with the kind found, not with
            // the general text of the catch in ConvertPlain.
            if (v.ValueKind != JsonValueKind.Number) Fail(place, $"expected a number, found {Kind(v)}");
            return read(v);
        }

        private string Str(JsonElement v, string place) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : Fail<string>(place, $"expected a text, found {Kind(v)}");

        private bool Bool(JsonElement v, string place) =>
            v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : Fail<bool>(place, $"expected true or false, found {Kind(v)}");

        /// <summary>A layer by number (0 to 31) or by name ("Default", "UI", "Layer8").</summary>
        private int Layer(JsonElement v, string place)
        {
            var layer = v.ValueKind == JsonValueKind.String ? LayerMask.NameToLayer(v.GetString()!) : Int(v, place);
            // Names and numbers pass the same range check, so a name that NameToLayer answers with
            // something outside the range is refused too.
            return layer is >= 0 and < LayerMask.LayerCount ? layer : Fail<int>(place, "expected a layer: 0 to 31, or a layer's name");
        }

        /// <summary>
        /// Fractions and numbers outside the int range fail here as well, as TryGetInt32 returns
        /// false for them.
        /// </summary>
        private int Int(JsonElement v, string place) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : Fail<int>(place, $"expected a whole number, found {Kind(v)}");

        private IEnumerable<JsonElement> Array(JsonElement o, string name, string place)
        {
            // A missing member counts as an empty array; an explicit null is refused, as its kind
            // is not Array.
            if (!o.TryGetProperty(name, out var a)) return [];
            if (a.ValueKind != JsonValueKind.Array) Fail($"{place}.{name}", "expected an array");
            return a.EnumerateArray().ToList();
        }

        /// <summary>
        /// Turns a misspelt or wrongly cased member into an error at its place instead of a value
        /// that is silently left out.
        /// </summary>
        private void Known(JsonElement o, string place, params string[] names)
        {
            foreach (var p in o.EnumerateObject())
                if (!names.Contains(p.Name)) Fail($"{place}.{p.Name}", $"unknown member \"{p.Name}\"");
        }

        private static string Kind(JsonElement v) => v.ValueKind.ToString().ToLowerInvariant();

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private void Fail(string place, string problem) => throw new SceneDataException(file, place, problem);

        /// <summary>
        /// Declares a result only so that it can stand in a ?: or ?? expression; it always throws.
        /// </summary>
        private T Fail<T>(string place, string problem) => throw new SceneDataException(file, place, problem);
    }

    private static bool IsReferenceType(Type type) => type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);

    /// <summary>
    /// Gives int for int[] and Vector3 for List&lt;Vector3&gt;, and null for a type that is
    /// neither, such as a class derived from List.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// A record is a type marked Serializable whose fields are set one by one. Types that
    /// ConvertPlain reads are ruled out first, and a class needs a public parameterless constructor
    /// because Convert creates it through Activator.
    /// </summary>
    private static bool IsRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && type.Namespace != "System.Numerics" && type != typeof(Color) && type != typeof(Color32) && type != typeof(Rect)
        && Nullable.GetUnderlyingType(type) is null
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        && type.GetCustomAttribute<SerializableAttribute>() is not null;

    /// <summary>
    /// Non-public fields count only with the SceneField mark. Null means no such field or a
    /// readonly one; Check turns it into an error, which is why Convert can rely on a result.
    /// </summary>
    private static FieldInfo? RecordField(Type type, string name)
    {
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        if (field is null || field.IsInitOnly) return null;
        return field.IsPublic || field.GetCustomAttribute<SceneFieldAttribute>() is not null ? field : null;
    }

    private static string Describe(Type type) => type.Name;
}
