/*
 * Turns the JSON text of a skeleton file into a SkeletonData, checking names, counts and value
 * kinds on the way. SkeletonDataAsset calls AtlasOf first, loads the atlas that it names, and then
 * calls Read with that atlas. Read parses the text and hands the root to a private Reader, which
 * fills one SkeletonData section by section, resolving names against the sections already read.
 * Small helpers at the end of the Reader fetch typed fields, and each takes the field's path so
 * that a fault can say where it lies.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// Reads skeleton data from our JSON format (see docs/skeleton-format.md). Every fault is an
/// <see cref="InvalidDataException"/> naming the file and the field: "hero.skeleton: bones[2].parent: no bone "hips"".
/// </summary>
public static class SkeletonJson
{
    /// <summary>Reads the data; with an atlas, each attachment's region is found in it (a missing one is a fault).</summary>
    public static SkeletonData Read(string json, string file, Atlas? atlas)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        // The elements the Reader walks are views into the document, so the whole read has to
        // finish before the document is disposed.
        using (document)
            return new Reader(file, atlas).Read(document.RootElement);
    }

    /// <summary>The atlas file a skeleton file names in "skeleton.atlas", or null.</summary>
    public static string? AtlasOf(string json, string file)
    {
        // Parses with the same options as Read, so a file with comments or trailing commas is
        // accepted by both. Only text that isn't JSON throws here; a missing or wrongly typed
        // "skeleton" or "atlas" gives null, which SkeletonDataAsset.Read turns into its own fault.
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // The kind of each level is checked before going deeper, because TryGetProperty throws
            // on an element that isn't an object.
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("skeleton", out var s) && s.ValueKind == JsonValueKind.Object
                && s.TryGetProperty("atlas", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not JSON (line {e.LineNumber + 1}): {e.Message}");
        }
    }

    /// <summary>
    /// Holds the state of a single read: the file name for messages, the atlas for regions and the
    /// data being filled. SkeletonJson.Read makes a new one for each file.
    /// </summary>
    private sealed class Reader(string file, Atlas? atlas)
    {
        /// <summary>
        /// Set at the start of Read, once the skeleton's name is known; the section readers look
        /// names up in it, so none of them may run before that.
        /// </summary>
        private SkeletonData _data = null!;

        /// <summary>
        /// Makes the exception without throwing it, so that callers can write "?? throw Fault(...)"
        /// inside an expression.
        /// </summary>
        private InvalidDataException Fault(string field, string what) => new($"{file}: {field}: {what}");

        public SkeletonData Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{file}: the file is not a JSON object");
            var head = Optional(root, "skeleton", JsonValueKind.Object, "skeleton");
            // The name falls back to the file's own, without folder or extension:
            // "units/hero.skeleton" gives "hero" when the head or its "name" is absent.
            _data = new SkeletonData(head is { } h ? Text(h, "name", "skeleton.name") ?? Path.GetFileNameWithoutExtension(file) : Path.GetFileNameWithoutExtension(file));
            if (head is { } info)
            {
                _data.Width = Number(info, "width", "skeleton.width", 0);
                _data.Height = Number(info, "height", "skeleton.height", 0);
            }
            // The order of these calls is part of the format's rules. Slots name bones,
            // constraints name bones, skins name slots and (for weighted meshes) bones, and
            // animations name bones, slots, attachments and events. Moving a section ahead of one
            // it refers to would make valid names fail as unknown.
            ReadBones(Required(root, "bones", JsonValueKind.Array, "bones"));
            if (Optional(root, "slots", JsonValueKind.Array, "slots") is { } slots) ReadSlots(slots);
            if (Optional(root, "ik", JsonValueKind.Array, "ik") is { } ik) ReadIk(ik);
            if (Optional(root, "skins", JsonValueKind.Object, "skins") is { } skins) ReadSkins(skins);
            // This check waits until the skins are read, since the slots come before them. An
            // attachment found in just one skin is enough, as the skin to show is chosen later; a
            // slot with no attachment name passes.
            foreach (var slot in _data.Slots)
                if (slot.AttachmentName is { } name && _data.DefaultSkin?.GetAttachment(slot.Index, name) is null && !_data.Skins.Any(s => s.GetAttachment(slot.Index, name) is not null))
                    throw Fault($"slots[{slot.Index}].attachment", $"no skin has an attachment \"{name}\" for the slot \"{slot.Name}\"");
            if (Optional(root, "events", JsonValueKind.Object, "events") is { } events) ReadEvents(events);
            if (Optional(root, "animations", JsonValueKind.Object, "animations") is { } animations)
                foreach (var a in animations.EnumerateObject()) _data.Animations.Add(ReadAnimation(a.Name, Object(a.Value, "animations." + a.Name)));
            return _data;
        }

        /// <summary>
        /// Reads the bones in file order and gives each its place in the list as its index. Since
        /// FindBone sees just the bones added so far, a parent's index is lower than its child's.
        /// Skeleton relies on this twice: its constructor takes the parent from the array by index,
        /// and UpdateWorldTransform goes through the bones parents first.
        /// </summary>
        private void ReadBones(JsonElement bones)
        {
            var i = 0;
            foreach (var b in bones.EnumerateArray())
            {
                var at = $"bones[{i}]";
                Object(b, at);
                var name = Text(b, "name", at + ".name") ?? throw Fault(at + ".name", "a bone needs a name");
                if (_data.FindBone(name) is not null) throw Fault(at + ".name", $"a second bone \"{name}\"");
                BoneData? parent = null;
                // The first bone can't name a parent, because the list is still empty and the
                // lookup fails; later bones must name one. So there is exactly one root, at index
                // 0, where Skeleton.RootBone expects it.
                if (Text(b, "parent", at + ".parent") is { } parentName)
                    parent = _data.FindBone(parentName) ?? throw Fault(at + ".parent", $"no bone \"{parentName}\" (a bone comes after its parent)");
                else if (i > 0) throw Fault(at + ".parent", "only the first bone, the root, has no parent");
                // Fields left out give a bone with no offset, turn or shear and a scale of 1,
                // which leaves points as they are.
                _data.Bones.Add(new BoneData(i, name, parent)
                {
                    Length = Number(b, "length", at + ".length", 0),
                    X = Number(b, "x", at + ".x", 0),
                    Y = Number(b, "y", at + ".y", 0),
                    Rotation = Number(b, "rotation", at + ".rotation", 0),
                    ScaleX = Number(b, "scaleX", at + ".scaleX", 1),
                    ScaleY = Number(b, "scaleY", at + ".scaleY", 1),
                    ShearX = Number(b, "shearX", at + ".shearX", 0),
                    ShearY = Number(b, "shearY", at + ".shearY", 0),
                });
                i++;
            }
            // An empty list is refused because it would leave the skeleton without a root.
            if (i == 0) throw Fault("bones", "a skeleton has at least one bone");
        }

        private void ReadSlots(JsonElement slots)
        {
            var i = 0;
            foreach (var s in slots.EnumerateArray())
            {
                var at = $"slots[{i}]";
                Object(s, at);
                var name = Text(s, "name", at + ".name") ?? throw Fault(at + ".name", "a slot needs a name");
                if (_data.FindSlot(name) is not null) throw Fault(at + ".name", $"a second slot \"{name}\"");
                var boneName = Text(s, "bone", at + ".bone") ?? throw Fault(at + ".bone", "a slot names its bone");
                var bone = _data.FindBone(boneName) ?? throw Fault(at + ".bone", $"no bone \"{boneName}\"");
                // The index given here equals the slot's place in the list. Skeleton places its
                // slots by it, the skins store attachments under it, and draw order keys list
                // these indexes, so slots must not be reordered afterwards.
                _data.Slots.Add(new SlotData(i, name, bone)
                {
                    AttachmentName = Text(s, "attachment", at + ".attachment"),
                    Color = ColorOf(s, "color", at + ".color") ?? Color.White,
                    BlendMode = BlendOf(s, at + ".blend"),
                });
                i++;
            }
        }

        /// <summary>
        /// A slot without "blend" (or with null) gets Alpha. The names are matched exactly, so
        /// "Additive" with a capital is a fault.
        /// </summary>
        private BlendMode BlendOf(JsonElement s, string at) => Text(s, "blend", at) switch
        {
            null or "alpha" or "normal" => BlendMode.Alpha,
            "additive" => BlendMode.Additive,
            "multiply" => BlendMode.Multiply,
            "premultiplied" => BlendMode.Premultiplied,
            var other => throw Fault(at, $"\"{other}\" is not a blend mode (alpha, additive, multiply or premultiplied)"),
        };

        private void ReadSkins(JsonElement skins)
        {
            foreach (var skinProperty in skins.EnumerateObject())
            {
                var skin = new Skin(skinProperty.Name);
                var skinAt = "skins." + skinProperty.Name;
                // A skin is two levels of objects, slot name and then attachment name, and the
                // path grows with them: the attachment "hat" on the slot "head" is reported as
                // skins.default.head.hat.
                foreach (var slotProperty in Object(skinProperty.Value, skinAt).EnumerateObject())
                {
                    var slotAt = skinAt + "." + slotProperty.Name;
                    var slot = _data.FindSlot(slotProperty.Name) ?? throw Fault(slotAt, $"no slot \"{slotProperty.Name}\"");
                    foreach (var attachmentProperty in Object(slotProperty.Value, slotAt).EnumerateObject())
                    {
                        var at = slotAt + "." + attachmentProperty.Name;
                        skin.SetAttachment(slot.Index, attachmentProperty.Name, ReadAttachment(attachmentProperty.Name, Object(attachmentProperty.Value, at), at));
                    }
                }
                _data.Skins.Add(skin);
                // The default skin stays in Skins as well, so a search through Skins covers its
                // attachments too.
                if (skin.Name == "default") _data.DefaultSkin = skin;
            }
        }

        private Attachment ReadAttachment(string name, JsonElement a, string at)
        {
            var type = Text(a, "type", at + ".type") ?? "region";
            // Clipping is handled before the atlas lookup because a polygon has no picture;
            // looking up a region under its name would be a fault.
            if (type == "clipping") return ReadClipping(name, a, at);
            // Without a "path" the attachment's own name is the region's name, so "path" is needed
            // just where the two differ, as when two attachments share one picture.
            var path = Text(a, "path", at + ".path") ?? name;
            // The throw belongs to the lookup alone: with no atlas the region stays null and the
            // read goes on, while with an atlas an unknown region is a fault.
            var region = atlas is null ? null : atlas.FindRegion(path) ?? throw Fault(at + ".path", $"the atlas has no region \"{path}\"");
            switch (type)
            {
                case "region":
                    // Width and height default to the region's own size, or to 0 when there is no
                    // atlas. A size in the file replaces the region's size, and scale is applied
                    // on top of it in ComputeWorldVertices.
                    return new RegionAttachment(name)
                    {
                        Path = path,
                        Region = region,
                        X = Number(a, "x", at + ".x", 0),
                        Y = Number(a, "y", at + ".y", 0),
                        Rotation = Number(a, "rotation", at + ".rotation", 0),
                        ScaleX = Number(a, "scaleX", at + ".scaleX", 1),
                        ScaleY = Number(a, "scaleY", at + ".scaleY", 1),
                        Width = Number(a, "width", at + ".width", region?.Width ?? 0),
                        Height = Number(a, "height", at + ".height", region?.Height ?? 0),
                        Color = ColorOf(a, "color", at + ".color") ?? Color.White,
                    };
                case "mesh":
                    // A mesh is either weighted or plain. Weights already hold each vertex's place
                    // per bone, so "vertices" beside them is refused, and for a weighted mesh
                    // Vertices stays empty. The vertex count comes from whichever of the two was
                    // given.
                    var weights = Optional(a, "weights", JsonValueKind.Array, at + ".weights") is { } w ? Weights(w, at + ".weights") : null;
                    var vertices = weights is null ? Pairs(Required(a, "vertices", JsonValueKind.Array, at + ".vertices"), at + ".vertices")
                        : a.TryGetProperty("vertices", out _) ? throw Fault(at + ".vertices", "a mesh has vertices or weights, not both")
                        : [];
                    var count = weights?.Length ?? vertices.Length;
                    var uvs = Pairs(Required(a, "uvs", JsonValueKind.Array, at + ".uvs"), at + ".uvs");
                    // ComputeUvs goes by the length of the coordinates and ComputeWorldVertices by
                    // that of the vertices, so the two must agree for a vertex to have both.
                    if (uvs.Length != count) throw Fault(at + ".uvs", $"{uvs.Length} texture coordinates for {count} vertices");
                    var triangles = Integers(Required(a, "triangles", JsonValueKind.Array, at + ".triangles"), at + ".triangles");
                    if (triangles.Length == 0 || triangles.Length % 3 != 0) throw Fault(at + ".triangles", "triangles come as three vertex indexes each");
                    // Checking the indexes here means later code can look up a triangle's corners
                    // without going past the vertices: with 4 vertices, 0 to 3 pass and 4 is a
                    // fault.
                    for (var i = 0; i < triangles.Length; i++)
                        if (triangles[i] < 0 || triangles[i] >= count) throw Fault($"{at}.triangles[{i}]", $"vertex {triangles[i]} of {count}");
                    return new MeshAttachment(name)
                    {
                        Path = path, Region = region, Vertices = vertices, Weights = weights, RegionUvs = uvs, Triangles = triangles,
                        Color = ColorOf(a, "color", at + ".color") ?? Color.White,
                    };
                default:
                    throw Fault(at + ".type", $"\"{type}\" is not an attachment type (region, mesh or clipping)");
            }
        }

        // A convex polygon (x, y pairs in the bone's space) and the last slot it clips.
        private ClippingAttachment ReadClipping(string name, JsonElement a, string at)
        {
            // The corners are checked for count and convexity at load, so a polygon that fails the
            // test never becomes an attachment. Without "end" the EndSlot is null.
            var vertices = Pairs(Required(a, "vertices", JsonValueKind.Array, at + ".vertices"), at + ".vertices");
            if (!ClippingAttachment.IsConvex(vertices)) throw Fault(at + ".vertices", "a clipping polygon has at least three corners turning one way (convex)");
            SlotData? end = null;
            if (Text(a, "end", at + ".end") is { } endName)
                end = _data.FindSlot(endName) ?? throw Fault(at + ".end", $"no slot \"{endName}\"");
            return new ClippingAttachment(name) { Vertices = vertices, EndSlot = end };
        }

        // Per vertex, the bones it follows: [ { "bone", "x", "y", "weight" }, ... ]; weights are scaled to sum to 1.
        private BoneInfluence[][] Weights(JsonElement array, string at)
        {
            var vertices = new List<BoneInfluence[]>();
            foreach (var vertex in array.EnumerateArray())
            {
                // The list's length is the index of the vertex being read, since a vertex is added
                // only after its influences are done.
                var vertexAt = $"{at}[{vertices.Count}]";
                if (vertex.ValueKind != JsonValueKind.Array || vertex.GetArrayLength() == 0) throw Fault(vertexAt, "a vertex lists the bones it follows");
                var influences = new BoneInfluence[vertex.GetArrayLength()];
                var total = 0f;
                var k = 0;
                foreach (var i in vertex.EnumerateArray())
                {
                    var influenceAt = $"{vertexAt}[{k}]";
                    Object(i, influenceAt);
                    var boneName = Text(i, "bone", influenceAt + ".bone") ?? throw Fault(influenceAt + ".bone", "an influence names its bone");
                    var bone = _data.FindBone(boneName) ?? throw Fault(influenceAt + ".bone", $"no bone \"{boneName}\"");
                    // A weight left out counts as 1, so two influences without weights end up at
                    // 0.5 each.
                    var weight = Number(i, "weight", influenceAt + ".weight", 1);
                    if (weight < 0) throw Fault(influenceAt + ".weight", "a weight is not below 0");
                    influences[k++] = new BoneInfluence(bone.Index, new Vector2(Number(i, "x", influenceAt + ".x", 0), Number(i, "y", influenceAt + ".y", 0)), weight);
                    total += weight;
                }
                // A vertex whose weights are all 0 is refused, as the scaling below would divide
                // by zero.
                if (total <= 0) throw Fault(vertexAt, "the weights add up to 0");
                // Dividing by the total makes the shares sum to 1, apart from rounding: weights 1
                // and 3 have a total of 4 and become 0.25 and 0.75. ComputeWorldVertices adds the
                // weighted places without dividing, so it depends on this.
                for (var j = 0; j < influences.Length; j++) influences[j] = influences[j] with { Weight = influences[j].Weight / total };
                vertices.Add(influences);
            }
            return [.. vertices];
        }

        /// <summary>
        /// Reads the constraints in file order, which is also the order
        /// Skeleton.UpdateWorldTransform applies them in.
        /// </summary>
        private void ReadIk(JsonElement constraints)
        {
            var n = 0;
            foreach (var c in constraints.EnumerateArray())
            {
                var at = $"ik[{n++}]";
                Object(c, at);
                var name = Text(c, "name", at + ".name") ?? throw Fault(at + ".name", "a constraint needs a name");
                var names = Required(c, "bones", JsonValueKind.Array, at + ".bones");
                var bones = new List<BoneData>();
                foreach (var b in names.EnumerateArray())
                {
                    var boneAt = $"{at}.bones[{bones.Count}]";
                    var boneName = b.ValueKind == JsonValueKind.String ? b.GetString()! : throw Fault(boneAt, "is not a text");
                    bones.Add(_data.FindBone(boneName) ?? throw Fault(boneAt, $"no bone \"{boneName}\""));
                }
                if (bones.Count is < 1 or > 2) throw Fault(at + ".bones", "one bone, or a bone and its child");
                // The pair must be a bone and its direct child, in that order; a grandchild or the
                // reverse order is a fault. UpdateWorldTransform takes the first bone as the top
                // of the chain.
                if (bones.Count == 2 && bones[1].Parent != bones[0]) throw Fault(at + ".bones[1]", $"\"{bones[1].Name}\" is not a child of \"{bones[0].Name}\"");
                var targetName = Text(c, "target", at + ".target") ?? throw Fault(at + ".target", "a constraint names its target bone");
                var target = _data.FindBone(targetName) ?? throw Fault(at + ".target", $"no bone \"{targetName}\"");
                // Walks from the target up to the root. Meeting the first constrained bone means
                // the target is that bone or hangs below it, so turning the chain would move the
                // very point it reaches for. The second bone is a child of the first, so this walk
                // rules it out as well.
                for (var p = target; p is not null; p = p.Parent)
                    if (p == bones[0]) throw Fault(at + ".target", $"\"{targetName}\" moves with the bones it would turn");
                _data.IkConstraints.Add(new IkConstraintData(name, bones, target)
                {
                    Mix = Math.Clamp(Number(c, "mix", at + ".mix", 1), 0, 1),
                    BendDirection = c.TryGetProperty("bendPositive", out var bend) && bend.ValueKind == JsonValueKind.False ? -1 : 1,
                });
            }
        }

        private void ReadEvents(JsonElement events)
        {
            foreach (var e in events.EnumerateObject())
            {
                var at = "events." + e.Name;
                Object(e.Value, at);
                // The values read here are the event's defaults; an animation's key may replace
                // each of them on its own. The integer is read as a float and cut towards zero, so
                // 2.9 gives 2.
                _data.Events.Add(new EventData(e.Name)
                {
                    Int = (int)Number(e.Value, "int", at + ".int", 0),
                    Float = Number(e.Value, "float", at + ".float", 0),
                    String = Text(e.Value, "string", at + ".string") ?? "",
                });
            }
        }

        /// <summary>
        /// Gathers the timelines in a fixed order, whatever the order in the file: bones, slots,
        /// draw order, then events. Bones, slots and events are named in the file, but the bone and
        /// slot timelines store indexes, so the lookups happen here once and not during playback.
        /// </summary>
        private Animation ReadAnimation(string name, JsonElement a)
        {
            var at = "animations." + name;
            var timelines = new List<Timeline>();
            if (Optional(a, "bones", JsonValueKind.Object, at + ".bones") is { } bones)
                foreach (var b in bones.EnumerateObject())
                {
                    var boneAt = $"{at}.bones.{b.Name}";
                    var bone = _data.FindBone(b.Name) ?? throw Fault(boneAt, $"no bone \"{b.Name}\"");
                    foreach (var t in Object(b.Value, boneAt).EnumerateObject())
                    {
                        var keys = Keys(t.Value, $"{boneAt}.{t.Name}");
                        // The four kinds share Curve and differ in the fields they read and the
                        // values for fields left out. Scale falls back to 1 and the others to 0,
                        // so a scale key with just "x": 2 gives x 2 and y 1.
                        timelines.Add(t.Name switch
                        {
                            "rotate" => Curve(new RotateTimeline(keys.Count, bone.Index), keys, $"{boneAt}.rotate", ("angle", 0)),
                            "translate" => Curve(new TranslateTimeline(keys.Count, bone.Index), keys, $"{boneAt}.translate", ("x", 0), ("y", 0)),
                            "scale" => Curve(new ScaleTimeline(keys.Count, bone.Index), keys, $"{boneAt}.scale", ("x", 1), ("y", 1)),
                            "shear" => Curve(new ShearTimeline(keys.Count, bone.Index), keys, $"{boneAt}.shear", ("x", 0), ("y", 0)),
                            _ => throw Fault($"{boneAt}.{t.Name}", "bone timelines are rotate, translate, scale and shear"),
                        });
                    }
                }
            if (Optional(a, "slots", JsonValueKind.Object, at + ".slots") is { } slots)
                foreach (var s in slots.EnumerateObject())
                {
                    var slotAt = $"{at}.slots.{s.Name}";
                    var slot = _data.FindSlot(s.Name) ?? throw Fault(slotAt, $"no slot \"{s.Name}\"");
                    foreach (var t in Object(s.Value, slotAt).EnumerateObject())
                    {
                        var tAt = $"{slotAt}.{t.Name}";
                        var keys = Keys(t.Value, tAt);
                        switch (t.Name)
                        {
                            case "color":
                                var color = new ColorTimeline(keys.Count, slot.Index);
                                for (var i = 0; i < keys.Count; i++)
                                {
                                    // Unlike the numbers of a bone key, a colour has no fallback:
                                    // a key without one is a fault.
                                    var c = ColorOf(keys[i], "color", $"{tAt}[{i}].color") ?? throw Fault($"{tAt}[{i}].color", "a colour key needs a colour");
                                    color.SetFrame(i, Time(keys, i, tAt), c.R, c.G, c.B, c.A);
                                    SetCurve(color, keys[i], i, $"{tAt}[{i}].curve");
                                }
                                timelines.Add(color);
                                break;
                            case "attachment":
                                var attachment = new AttachmentTimeline(keys.Count, slot.Index);
                                for (var i = 0; i < keys.Count; i++)
                                {
                                    var attachmentName = Text(keys[i], "name", $"{tAt}[{i}].name");
                                    // A missing or null name is passed on as null and needs no
                                    // check. Another name must exist for this slot in at least one
                                    // skin, not in a particular one, because the skin in use isn't
                                    // known at load.
                                    if (attachmentName is not null && !_data.Skins.Any(k => k.GetAttachment(slot.Index, attachmentName) is not null))
                                        throw Fault($"{tAt}[{i}].name", $"no skin has an attachment \"{attachmentName}\" for the slot \"{slot.Name}\"");
                                    attachment.SetFrame(i, Time(keys, i, tAt), attachmentName);
                                }
                                timelines.Add(attachment);
                                break;
                            default:
                                throw Fault(tAt, "slot timelines are color and attachment");
                        }
                    }
                }
            if (Optional(a, "drawOrder", JsonValueKind.Array, at + ".drawOrder") is { } drawOrder)
            {
                var keys = Keys(drawOrder, at + ".drawOrder");
                var timeline = new DrawOrderTimeline(keys.Count);
                for (var i = 0; i < keys.Count; i++)
                {
                    var keyAt = $"{at}.drawOrder[{i}]";
                    int[]? order = null;
                    // A missing or null "order" leaves the frame's order null; an empty list isn't
                    // the same thing and must pass the count check below.
                    if (keys[i].TryGetProperty("order", out var o) && o.ValueKind != JsonValueKind.Null)
                    {
                        if (o.ValueKind != JsonValueKind.Array) throw Fault(keyAt + ".order", "the order is a list of slot names, back to front");
                        order = [.. o.EnumerateArray().Select((n, j) => n.ValueKind == JsonValueKind.String && _data.FindSlot(n.GetString()!) is { } slot
                            ? slot.Index : throw Fault($"{keyAt}.order[{j}]", $"no slot {n}"))];
                        // The right length with no repeats means that each slot is named exactly
                        // once. With three slots, [a, b, b] has the right length but two distinct
                        // indexes, and [a, b] is too short; both are faults.
                        if (order.Length != _data.Slots.Count || order.Distinct().Count() != order.Length)
                            throw Fault(keyAt + ".order", $"names each of the {_data.Slots.Count} slots once");
                    }
                    timeline.SetFrame(i, Time(keys, i, at + ".drawOrder"), order);
                }
                timelines.Add(timeline);
            }
            if (Optional(a, "events", JsonValueKind.Array, at + ".events") is { } events)
            {
                var keys = Keys(events, at + ".events");
                var timeline = new EventTimeline(keys.Count);
                for (var i = 0; i < keys.Count; i++)
                {
                    var keyAt = $"{at}.events[{i}]";
                    var eventName = Text(keys[i], "name", keyAt + ".name") ?? throw Fault(keyAt + ".name", "an event key names its event");
                    var data = _data.FindEvent(eventName) ?? throw Fault(keyAt + ".name", $"no event \"{eventName}\" in \"events\"");
                    // A value the key leaves out comes from the event's own data: with a default
                    // "int" of 5, a key without "int" raises 5 and one with "int": 0 raises 0.
                    timeline.SetFrame(i, new SkeletonEvent(data, Time(keys, i, at + ".events"))
                    {
                        Int = (int)Number(keys[i], "int", keyAt + ".int", data.Int),
                        Float = Number(keys[i], "float", keyAt + ".float", data.Float),
                        String = Text(keys[i], "string", keyAt + ".string") ?? data.String,
                    });
                }
                timelines.Add(timeline);
            }
            // Max throws on an empty sequence, so an animation without timelines gets 0. A
            // "duration" in the file takes the place of the longest timeline's, for instance to
            // hold the last pose for a while.
            var duration = timelines.Count == 0 ? 0 : timelines.Max(t => t.Duration);
            return new Animation(name, timelines, Number(a, "duration", at + ".duration", duration));
        }

        /// <summary>
        /// Fills a bone timeline from its keys and returns it. The order of the fields sets the
        /// order of the values, so ("x", 0), ("y", 0) puts x at position 0 and y at 1; the order
        /// has to match what the timeline's class expects.
        /// </summary>
        private CurveTimeline Curve(CurveTimeline timeline, List<JsonElement> keys, string at, params (string Field, float Default)[] fields)
        {
            // One buffer serves the whole timeline and is overwritten for each key; it is made
            // outside the loop because stack space is freed only when the method returns.
            Span<float> values = stackalloc float[fields.Length];
            for (var i = 0; i < keys.Count; i++)
            {
                for (var f = 0; f < fields.Length; f++) values[f] = Number(keys[i], fields[f].Field, $"{at}[{i}].{fields[f].Field}", fields[f].Default);
                timeline.SetFrame(i, Time(keys, i, at), values);
                SetCurve(timeline, keys[i], i, $"{at}[{i}].curve");
            }
            return timeline;
        }

        /// <summary>
        /// Sets how the timeline runs on from this key. A key without "curve" is left as the
        /// timeline made it. Strings other than the two known ones fail both "when" tests and end
        /// in the default case, as do numbers and null.
        /// </summary>
        private void SetCurve(CurveTimeline timeline, JsonElement key, int frame, string at)
        {
            if (!key.TryGetProperty("curve", out var curve)) return;
            switch (curve.ValueKind)
            {
                case JsonValueKind.String when curve.GetString() == "linear": timeline.SetLinear(frame); return;
                case JsonValueKind.String when curve.GetString() == "stepped": timeline.SetStepped(frame); return;
                case JsonValueKind.Array:
                    var p = Numbers(curve, at);
                    if (p.Length != 4) throw Fault(at, "a bezier curve is four numbers [cx1, cy1, cx2, cy2]");
                    timeline.SetBezier(frame, p[0], p[1], p[2], p[3]);
                    return;
                default:
                    throw Fault(at, "a curve is \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]");
            }
        }

        /// <summary>
        /// Checks a timeline's list once for its callers. An empty list is refused, and each key is
        /// known to be an object, so the field readers can ask for properties without the JSON
        /// library throwing an exception of its own.
        /// </summary>
        private List<JsonElement> Keys(JsonElement array, string at)
        {
            if (array.ValueKind != JsonValueKind.Array) throw Fault(at, "keys come as a list");
            var keys = array.EnumerateArray().ToList();
            if (keys.Count == 0) throw Fault(at, "a timeline needs at least one key");
            for (var i = 0; i < keys.Count; i++) Object(keys[i], $"{at}[{i}]");
            return keys;
        }

        /// <summary>
        /// Reads a key's time, 0 when left out, and compares it with the key before. Equal times
        /// pass; a smaller one is a fault. So a second key without "time" fails after a first at
        /// 0.5, because it reads as 0.
        /// </summary>
        private float Time(List<JsonElement> keys, int i, string at)
        {
            var time = Number(keys[i], "time", $"{at}[{i}].time", 0);
            if (time < 0) throw Fault($"{at}[{i}].time", "a key's time is not below 0");
            if (i > 0 && time < Number(keys[i - 1], "time", $"{at}[{i - 1}].time", 0)) throw Fault($"{at}[{i}].time", "keys come in time order");
            return time;
        }

        /// <summary>
        /// Returns the element it has checked, so that a caller can go straight on to enumerate it;
        /// others call it for the check alone.
        /// </summary>
        private JsonElement Object(JsonElement e, string at) => e.ValueKind == JsonValueKind.Object ? e : throw Fault(at, "is not an object");

        /// <summary>
        /// Goes through Optional, so a field of the wrong kind is reported as such, and "is
        /// missing" is kept for one that isn't there.
        /// </summary>
        private JsonElement Required(JsonElement e, string name, JsonValueKind kind, string at) =>
            Optional(e, name, kind, at) ?? throw Fault(at, "is missing");

        /// <summary>
        /// Gives null only when the field is absent. An explicit JSON null has a kind of its own
        /// and is a fault here, unlike in Text. The message knows two kinds, because callers ask
        /// for lists and objects alone.
        /// </summary>
        private JsonElement? Optional(JsonElement e, string name, JsonValueKind kind, string at)
        {
            if (!e.TryGetProperty(name, out var value)) return null;
            return value.ValueKind == kind ? value : throw Fault(at, $"is not {(kind == JsonValueKind.Array ? "a list" : "an object")}");
        }

        /// <summary>
        /// Treats JSON null like an absent field, so each caller decides between a fallback and a
        /// fault. An empty string is returned as it is.
        /// </summary>
        private string? Text(JsonElement e, string name, string at)
        {
            if (!e.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fault(at, "is not a text");
        }

        /// <summary>
        /// The fallback is for an absent field; null or a quoted number is a fault. The test for
        /// finite values catches numbers too large for a float, such as 1e50, which would otherwise
        /// come through as infinity and spread into the poses.
        /// </summary>
        private float Number(JsonElement e, string name, string at, float fallback)
        {
            if (!e.TryGetProperty(name, out var value)) return fallback;
            return value.ValueKind == JsonValueKind.Number && float.IsFinite(value.GetSingle()) ? value.GetSingle() : throw Fault(at, "is not a number");
        }

        /// <summary>
        /// Null means that no colour was given, which slots and attachments turn into white; text
        /// that can't be parsed is a fault, never white.
        /// </summary>
        private Color? ColorOf(JsonElement e, string name, string at)
        {
            var text = Text(e, name, at);
            if (text is null) return null;
            return Color.TryParseHex(text, out var c) ? c : throw Fault(at, $"\"{text}\" is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        private float[] Numbers(JsonElement array, string at) =>
            [.. array.EnumerateArray().Select((n, i) => n.ValueKind == JsonValueKind.Number ? n.GetSingle() : throw Fault($"{at}[{i}]", "is not a number"))];

        /// <summary>
        /// Joins a flat list into points: [1, 2, 3, 4] becomes (1, 2) and (3, 4), and a list of
        /// three numbers is a fault. An empty list gives no points, so minimum counts are left to
        /// the callers.
        /// </summary>
        private Vector2[] Pairs(JsonElement array, string at)
        {
            var n = Numbers(array, at);
            if (n.Length % 2 != 0) throw Fault(at, "numbers come in pairs (x, y)");
            var pairs = new Vector2[n.Length / 2];
            for (var i = 0; i < pairs.Length; i++) pairs[i] = new Vector2(n[2 * i], n[2 * i + 1]);
            return pairs;
        }

        /// <summary>
        /// A number with a fraction, such as 1.5, or one outside the int range, such as 3000000000,
        /// fails TryGetInt32 and is reported with its place in the list.
        /// </summary>
        private int[] Integers(JsonElement array, string at) =>
            [.. array.EnumerateArray().Select((n, i) => n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var v) ? v : throw Fault($"{at}[{i}]", "is not a whole number"))];
    }
}
