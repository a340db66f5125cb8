using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;

namespace Engine.Serialization;

/// <summary>
/// Converts member values to and from JSON. Vectors, quaternions and rectangles are arrays; colours are
/// "#RRGGBBAA"; references to objects of the same document are "#path" (to a component: the object at that
/// path holding a component of the member's type); assets are "@resource/path"; enums are written by name
/// and read by name or number. Records (plain classes and structs of the game's own, such as a list of
/// name/object pairs) are objects of their members, each member converted by these same rules, so a record
/// can hold references, vectors, colours and enums. Other values go through System.Text.Json. Values a document cannot hold (delegates, assets made at run time, objects outside
/// the tree) are kept in a side table when copying live objects. Documents from bundles resolve assets through
/// their bundles instead of the built-in resources.
/// </summary>
internal sealed class ValueCodec(Func<EngineObject, string?> pathOf, List<object?>? sideTable, Func<string, Type, Asset?>? assets = null)
{
    private static readonly JsonSerializerOptions PlainOptions = new() { IncludeFields = true };

    public JsonNode? Write(object? value, Type type)
    {
        switch (value)
        {
            case null:
                return null;
            case string or bool or int or long or short or byte or uint or ulong or double or decimal:
                return JsonValue.Create(value);
            case float f:
                return JsonValue.Create(f);
            case Enum e:
                return JsonValue.Create(e.ToString());
            case Vector2 v:
                return new JsonArray(v.X, v.Y);
            case Vector3 v:
                return new JsonArray(v.X, v.Y, v.Z);
            case Vector4 v:
                return new JsonArray(v.X, v.Y, v.Z, v.W);
            case Quaternion q:
                return new JsonArray(q.X, q.Y, q.Z, q.W);
            case Rect r:
                return new JsonArray(r.X, r.Y, r.Width, r.Height);
            case Color c:
                // Hex is the readable form; channels that are not whole 8-bit steps keep their exact value.
                return Color.TryParseHex(c.ToHex(), out var back) && back == c ? JsonValue.Create(c.ToHex()) : new JsonArray(c.R, c.G, c.B, c.A);
            case GameObject or Component:
                return pathOf((EngineObject)value) is { } path ? JsonValue.Create("#" + path) : Side(value);
            case Asset a:
                return a.ResourcePath != null && sideTable == null ? JsonValue.Create("@" + a.ResourcePath) : Side(value);
            case EngineObject:
                return Side(value);
            case IList list when ElementType(type) is { } element:
                // Lists and records are written member by member in copies too, so a copy gets its own
                // list whose references point into the copied tree.
                var array = new JsonArray();
                foreach (var item in list)
                {
                    array.Add(Write(item, element));
                }

                return array;
            case not null when IsRecord(value.GetType()):
                var record = new JsonObject();
                foreach (var member in SerializedMember.Of(value.GetType()))
                {
                    record[member.Name] = Write(member.Get(value), member.Type);
                }

                return record;
            default:
                return sideTable != null ? Side(value) : JsonSerializer.SerializeToNode(value, type, PlainOptions);
        }
    }

    public object? Read(JsonNode? node, Type type, string place, List<Action> fixups, Action<object?> assign, Func<string, GameObject?> resolve)
    {
        if (node is JsonObject o && o.Count == 1 && o["$ref"] is JsonValue refValue && sideTable != null)
        {
            return sideTable[refValue.GetValue<int>()];
        }

        if (node == null)
        {
            return null;
        }

        var target = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (target == typeof(string))
            {
                return node.GetValue<string>();
            }

            if (target.IsEnum)
            {
                return node.GetValueKind() == JsonValueKind.Number
                    ? Enum.ToObject(target, node.GetValue<long>())
                    : Enum.Parse(target, node.GetValue<string>(), ignoreCase: true);
            }

            if (target == typeof(float))
            {
                return node.GetValue<float>();
            }

            if (target == typeof(Vector2))
            {
                var a = Floats(node, 2, place);
                return new Vector2(a[0], a[1]);
            }

            if (target == typeof(Vector3))
            {
                var a = Floats(node, 3, place);
                return new Vector3(a[0], a[1], a[2]);
            }

            if (target == typeof(Vector4))
            {
                var a = Floats(node, 4, place);
                return new Vector4(a[0], a[1], a[2], a[3]);
            }

            if (target == typeof(Quaternion))
            {
                var a = Floats(node, 4, place);
                return new Quaternion(a[0], a[1], a[2], a[3]);
            }

            if (target == typeof(Rect))
            {
                var a = Floats(node, 4, place);
                return new Rect(a[0], a[1], a[2], a[3]);
            }

            if (target == typeof(Color))
            {
                if (node is JsonArray)
                {
                    var a = Floats(node, 4, place);
                    return new Color(a[0], a[1], a[2], a[3]);
                }

                return Color.TryParseHex(node.GetValue<string>(), out var c) ? c : throw new DocumentException(place + ": '" + node + "' is not a colour (#RRGGBB or #RRGGBBAA)");
            }

            if (target == typeof(GameObject) || typeof(Component).IsAssignableFrom(target))
            {
                var text = node.GetValue<string>();
                if (!text.StartsWith('#'))
                {
                    throw new DocumentException(place + ": an object reference must start with '#', not '" + text + "'");
                }

                // References may point at objects built later in the same document.
                fixups.Add(() =>
                {
                    var go = resolve(text[1..]) ?? throw new DocumentException(place + ": no object at '" + text + "'");
                    assign(target == typeof(GameObject) ? go : go.GetComponent(target) ?? throw new DocumentException(place + ": the object at '" + text + "' has no " + target.Name));
                });
                return Deferred.Instance;
            }

            if (typeof(Asset).IsAssignableFrom(target))
            {
                var text = node.GetValue<string>();
                if (!text.StartsWith('@'))
                {
                    throw new DocumentException(place + ": an asset reference must start with '@', not '" + text + "'");
                }

                return (assets ?? Resources.Load)(text[1..], target) ?? throw new DocumentException(place + ": unknown resource '" + text[1..] + "' of type " + target.Name);
            }

            if (ElementType(target) is { } element && node is JsonArray items && (target.IsArray || target.IsGenericType))
            {
                var container = target.IsArray ? Array.CreateInstance(element, items.Count) : (IList)Activator.CreateInstance(target)!;
                for (var i = 0; i < items.Count; i++)
                {
                    var index = i;
                    var item = Read(items[i], element, place + "[" + i + "]", fixups, x => container[index] = x, resolve);
                    item = item is Deferred ? null : item;
                    if (target.IsArray)
                    {
                        container[i] = item;
                    }
                    else
                    {
                        container.Add(item);
                    }
                }

                return container;
            }

            if (node is JsonObject fields && IsRecord(target))
            {
                return ReadRecord(fields, target, place, fixups, resolve);
            }

            return node.Deserialize(target, PlainOptions);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ArgumentException)
        {
            throw new DocumentException(place + ": '" + node.ToJsonString() + "' is not a valid " + target.Name + " (" + e.Message + ")");
        }
    }

    /// <summary>
    /// A plain class or struct of the game's own with settable members: not a primitive, text, enum,
    /// collection, delegate, engine object or base-library type, and constructible without arguments.
    /// </summary>
    private static bool IsRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsAbstract && type != typeof(string)
        && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null)
        && SerializedMember.Of(type).Count > 0;

    private static Type? ElementType(Type type) =>
        type.IsArray ? type.GetElementType() : type.IsGenericType && typeof(IList).IsAssignableFrom(type) ? type.GetGenericArguments()[0] : null;

    /// <summary>
    /// A record from an object of its members. References inside it are fixed up once the tree is built,
    /// which needs a class: a struct is copied into its place before the fix-up could reach it.
    /// </summary>
    private object ReadRecord(JsonObject fields, Type type, string place, List<Action> fixups, Func<string, GameObject?> resolve)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var (key, value) in fields)
        {
            var member = SerializedMember.Find(type, key) ?? throw new DocumentException(place + ": " + type.Name + " has no field '" + key + "'");
            var read = Read(value, member.Type, place + "." + member.Name, fixups, v => member.Set(record, v), resolve);
            if (read is Deferred)
            {
                if (type.IsValueType)
                {
                    throw new DocumentException(place + "." + member.Name + ": a reference inside a struct cannot be resolved; make " + type.Name + " a class");
                }

                continue;
            }

            member.Set(record, read);
        }

        return record;
    }

    private static float[] Floats(JsonNode node, int count, string place)
    {
        if (node is not JsonArray a || a.Count != count)
        {
            throw new DocumentException(place + ": expected an array of " + count.ToString(CultureInfo.InvariantCulture) + " numbers, found " + node.ToJsonString());
        }

        return a.Select(x => x!.GetValue<float>()).ToArray();
    }

    private JsonNode? Side(object? value)
    {
        if (sideTable == null)
        {
            return null;
        }

        sideTable.Add(value);
        return new JsonObject { ["$ref"] = sideTable.Count - 1 };
    }

    /// <summary>Marks a value that a later fix-up assigns.</summary>
    internal sealed class Deferred
    {
        public static readonly Deferred Instance = new();
    }
}
