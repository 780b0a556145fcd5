using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvorn.Engine;

/// <summary>
/// Builds data assets from JSON files. The file is one object whose members fill the asset's public fields
/// and public settable properties (names compared without case, enums by name). An optional "$type"
/// member names a class derived from the requested one, by short or full name. Members whose type is an
/// engine object (a texture, a sprite, another data asset...) hold a resource path that is loaded in
/// turn; a data asset may also be written inline as an object.
/// </summary>
internal static class ConfigAssetReader
{
    private const string TypeMember = "$type";

    [ThreadStatic] private static Context? _context;

    private sealed class Context
    {
        public required string File;
        public required IAssetSource Source;
        public required byte[] Bytes;
    }

    private static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new AssetReferenceConverterFactory());
        return o;
    }

    /// <summary>
    /// Does once what the first data asset read would otherwise wait for: loading the JSON reader and the
    /// serializer's options, and listing the classes of <paramref name="assemblies"/> and of the other
    /// loaded assemblies that "$type" names are looked up in. Safe on any thread (a worker runs it while
    /// the window opens); the lists are shared with the loads.
    /// </summary>
    public static void Prepare(IEnumerable<Assembly> assemblies)
    {
        using (JsonDocument.Parse("""{ "a": [1, 0.5, "b", true, null, {}] }""")) { }
        _ = Options.MaxDepth;
        foreach (var asm in assemblies.Concat(AppDomain.CurrentDomain.GetAssemblies()).Distinct())
            if (!asm.IsDynamic && CanDeriveFrom(asm, typeof(ScriptableObject))) _ = TypesNamed(asm, "").Any();
    }

    public static ScriptableObject Read(string file, string assetName, byte[] bytes, Type requested, IAssetSource source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e) { throw new ResourceLoadException(file, "not valid JSON: " + e.Message, e); }

        var outer = _context;
        _context = new Context { File = file, Source = source, Bytes = bytes };
        try
        {
            using (doc)
            {
                var asset = Create(doc.RootElement, requested, file);
                asset.Name = assetName;
                Populate(asset, doc.RootElement, file, topLevel: true);
                asset.RaiseEnabled();
                return asset;
            }
        }
        finally { _context = outer; }
    }

    private static ScriptableObject Create(JsonElement obj, Type requested, string file)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new ResourceLoadException(file, $"a data asset must be a JSON object, not {obj.ValueKind}.");
        Type type = requested;
        if (obj.TryGetProperty(TypeMember, out var typeName))
        {
            if (typeName.ValueKind != JsonValueKind.String) throw new ResourceLoadException(file, "\"$type\" must be a class name.");
            type = ResolveType(typeName.GetString()!, requested, file);
        }
        if (type.IsAbstract) throw new ResourceLoadException(file, $"{type.Name} is abstract; name a concrete class with \"$type\".");
        try { return (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
        {
            throw new ResourceLoadException(file, $"cannot create {type.Name}: {(e.InnerException ?? e).Message}", e);
        }
    }

    private static Type ResolveType(string name, Type requested, string file)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        // The requested type's own assembly first: that is where derived configuration classes usually are.
        Array.Sort(assemblies, (a, b) => (a == requested.Assembly ? 0 : 1).CompareTo(b == requested.Assembly ? 0 : 1));
        Type? found = null;
        foreach (var asm in assemblies)
            if ((found = asm.GetType(name, throwOnError: false)) != null) break;
        if (found == null)
        {
            // A short name. The runtime's own assemblies cannot hold a class derived from an engine class,
            // so their thousands of types are not listed on every load.
            bool ambiguous = false;
            foreach (var asm in assemblies)
            {
                if (!CanDeriveFrom(asm, requested)) continue;
                foreach (var t in TypesNamed(asm, name))
                {
                    if (!requested.IsAssignableFrom(t)) continue;
                    if (found != null && found != t) ambiguous = true;
                    found ??= t;
                }
            }
            if (found != null && ambiguous) throw new ResourceLoadException(file, $"\"$type\" '{name}' is ambiguous; use the full class name.");
            // Nothing fits: any class of that name makes the clearer message (and a folder listing passes over it).
            if (found == null)
                foreach (var asm in assemblies)
                    if ((found = TypesNamed(asm, name).FirstOrDefault()) != null) break;
        }
        if (found == null) throw new ResourceLoadException(file, $"\"$type\" names an unknown class '{name}'.");
        if (!requested.IsAssignableFrom(found)) throw new ResourceLoadException(file, $"\"$type\" '{name}' does not derive from {requested.Name}.", typeMismatch: true);
        return found;
    }

    private static readonly string? FrameworkDirectory = Path.GetDirectoryName(typeof(object).Assembly.Location);

    private static bool CanDeriveFrom(Assembly asm, Type requested) =>
        asm == requested.Assembly || asm.IsDynamic || string.IsNullOrEmpty(FrameworkDirectory)
        || !string.Equals(Path.GetDirectoryName(asm.Location), FrameworkDirectory, StringComparison.Ordinal);

    // The types of an assembly by short name, listed once per assembly (loads resolve many "$type" names).
    private static readonly ConditionalWeakTable<Assembly, ILookup<string, Type>> ShortNames = new();

    private static IEnumerable<Type> TypesNamed(Assembly asm, string name) =>
        ShortNames.GetValue(asm, static a =>
        {
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            return types.OfType<Type>().ToLookup(t => t.Name, StringComparer.Ordinal);
        })[name];

    private static void Populate(object target, JsonElement obj, string file, bool topLevel = false)
    {
        var type = target.GetType();
        foreach (var member in obj.EnumerateObject())
        {
            if (member.Name == TypeMember) continue;
            var m = FindMember(type, member.Name);
            if (m == null) continue; // unknown members are left for newer or older versions of the class
            Type memberType = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
            object? value;
            try { value = ReadValue(member.Value, memberType); }
            catch (ResourceLoadException) { throw; }
            catch (JsonException e) { throw new ResourceLoadException(file, $"{Where(member.Name, e.LineNumber)}member '{member.Name}': {e.Message}", e); }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or FormatException)
            {
                throw new ResourceLoadException(file, $"{Where(member.Name, null)}member '{member.Name}': {e.Message}", e);
            }
            if (m is FieldInfo fi) fi.SetValue(target, value);
            else ((PropertyInfo)m).SetValue(target, value);
        }

        // "line 12: " for a member of the file's own object, so that whoever edits the file is sent to the line; the
        // reader's line inside the member's value is added to the member's own line. Empty for members of inline
        // objects, whose place in the file is not known here.
        string Where(string name, long? lineInValue)
        {
            if (!topLevel || _context is not { } ctx) return "";
            var bytes = ctx.Bytes.AsSpan();
            if (bytes.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) bytes = bytes[3..];
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            try
            {
                while (reader.Read())
                    if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals(name))
                        return $"line {bytes[..(int)reader.TokenStartIndex].Count((byte)'\n') + 1 + (lineInValue ?? 0)}: ";
            }
            catch (JsonException) { }
            return "";
        }
    }

    /// <summary>
    /// A member's value. The kinds the data assets are mostly made of (text, numbers, switches, enumeration
    /// names, resource paths and lists of them) are read here directly: handing each new member type to the
    /// serializer made it build and compile a converter for that type, a large part of reading the start-up
    /// data. Anything else, and any value of an unexpected form, goes to the serializer, which then reads it
    /// (or refuses it) as it always did.
    /// </summary>
    private static object? ReadValue(JsonElement value, Type type)
    {
        var kind = value.ValueKind;
        if (type == typeof(string))
        {
            if (kind == JsonValueKind.String) return value.GetString();
            if (kind == JsonValueKind.Null) return null;
        }
        else if (type == typeof(int))
        {
            if (kind == JsonValueKind.Number && value.TryGetInt32(out int i)) return i;
        }
        else if (type == typeof(float))
        {
            if (kind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        }
        else if (type == typeof(double))
        {
            if (kind == JsonValueKind.Number && value.TryGetDouble(out double d) && double.IsFinite(d)) return d;
        }
        else if (type == typeof(bool))
        {
            if (kind is JsonValueKind.True or JsonValueKind.False) return kind == JsonValueKind.True;
        }
        else if (type.IsEnum)
        {
            if (kind == JsonValueKind.String && EnumByName(type, value.GetString()!) is { } named) return named;
        }
        else if (typeof(Object).IsAssignableFrom(type))
        {
            if (kind == JsonValueKind.Null) return null;
            if (kind == JsonValueKind.String) return Reference(value.GetString()!, type);
            if (kind == JsonValueKind.Object && typeof(ScriptableObject).IsAssignableFrom(type)) return Inline(value, type);
        }
        else if (kind == JsonValueKind.Array && ListElementType(type) is { } element)
        {
            var list = (System.Collections.IList)Activator.CreateInstance(type.IsArray ? typeof(List<>).MakeGenericType(element) : type)!;
            // An element the serializer refuses is refused again over the whole list, so the error's line is
            // counted within the list (and so within the file) rather than within that one element.
            try { foreach (var item in value.EnumerateArray()) list.Add(ReadValue(item, element)); }
            catch (JsonException) { return value.Deserialize(type, Options); }
            if (!type.IsArray) return list;
            var array = Array.CreateInstance(element, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        else if (kind == JsonValueKind.Object && IsPlainRecord(type))
        {
            // Filled like a data asset's own members: names without case, unknown members left out.
            var record = Activator.CreateInstance(type)!;
            Populate(record, value, _context?.File ?? "");
            return record;
        }
        return value.Deserialize(type, Options);
    }

    /// <summary>
    /// A class or structure of plain members: not a collection, not abstract, made without arguments.
    /// Everything else (dictionaries, nullable values, interfaces...) is the serializer's.
    /// </summary>
    private static bool IsPlainRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsAbstract && !type.IsInterface && type != typeof(string) && type != typeof(decimal)
        && !type.IsGenericType && !type.IsArray && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

    /// <summary>The element type of T[] or List&lt;T&gt;, or null for any other type.</summary>
    private static Type? ListElementType(Type type) =>
        type.IsArray ? (type.GetArrayRank() == 1 ? type.GetElementType() : null)
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    /// <summary>The member of <paramref name="type"/> named <paramref name="name"/> (case aside), or null for the serializer to judge.</summary>
    private static object? EnumByName(Type type, string name)
    {
        foreach (var candidate in Enum.GetNames(type))
            if (string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(type, candidate);
        return null;
    }

    private static Object? Reference(string path, Type type)
    {
        var ctx = _context ?? throw new InvalidOperationException("Asset references can only be read while loading a data asset.");
        if (path.Length == 0) return null;
        var found = ctx.Source.LoadReference(path, type);
        if (found == null) Debug.LogWarning($"{ctx.File}: referenced {type.Name} '{path}' was not found.");
        return found != null && type.IsInstanceOfType(found) ? found : null;
    }

    private static ScriptableObject Inline(JsonElement obj, Type type)
    {
        var ctx = _context ?? throw new InvalidOperationException("Asset references can only be read while loading a data asset.");
        var nested = Create(obj, type, ctx.File);
        nested.Name = type.Name;
        Populate(nested, obj, ctx.File);
        nested.RaiseEnabled();
        return nested;
    }

#pragma warning disable SYSLIB0050 // [NonSerialized] marks runtime-only state in engine objects, not formatter use
    private static bool IsRuntimeOnly(FieldInfo f) => f.IsNotSerialized;
#pragma warning restore SYSLIB0050

    /// <summary>The settable members of a class by name, found once per class: listing members and their
    /// attributes for every member of every file was a large part of reading the start-up data.</summary>
    private sealed class MemberMap
    {
        public readonly Dictionary<string, MemberInfo> Exact = new(StringComparer.Ordinal);
        public readonly Dictionary<string, MemberInfo> Loose = new(StringComparer.OrdinalIgnoreCase);
    }

    private static readonly ConcurrentDictionary<Type, MemberMap> Members = new();

    /// <summary>The member named exactly so, else the first whose name differs only in case.</summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        var map = Members.GetOrAdd(type, static t =>
        {
            var m = new MemberMap();
            foreach (var member in t.GetMembers(BindingFlags.Public | BindingFlags.Instance))
            {
                bool usable = member switch
                {
                    FieldInfo f => !f.IsInitOnly && !f.IsLiteral && !IsRuntimeOnly(f) && f.GetCustomAttribute<JsonIgnoreAttribute>() == null,
                    PropertyInfo p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && p.GetCustomAttribute<JsonIgnoreAttribute>() == null,
                    _ => false,
                };
                if (!usable) continue;
                m.Exact.TryAdd(member.Name, member);
                m.Loose.TryAdd(member.Name, member);
            }
            return m;
        });
        return map.Exact.TryGetValue(name, out var exact) ? exact : map.Loose.GetValueOrDefault(name);
    }

    /// <summary>Reads engine objects inside a data asset: a resource path, null, or an inline data asset.</summary>
    private sealed class AssetReferenceConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeof(Object).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
            => (JsonConverter)Activator.CreateInstance(typeof(AssetReferenceConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class AssetReferenceConverter<T> : JsonConverter<T> where T : Object
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var ctx = _context ?? throw new InvalidOperationException("Asset references can only be read while loading a data asset.");
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return null;
                case JsonTokenType.String:
                    return Reference(reader.GetString()!, typeToConvert) as T;
                case JsonTokenType.StartObject when typeof(ScriptableObject).IsAssignableFrom(typeToConvert):
                {
                    using var doc = JsonDocument.ParseValue(ref reader);
                    return (T)(Object)Inline(doc.RootElement, typeToConvert);
                }
                default:
                    throw new JsonException($"a {typeToConvert.Name} is given by its resource path (a string), not {reader.TokenType}.");
            }
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (value is null) writer.WriteNullValue();
            else writer.WriteStringValue(value.Name);
        }
    }
}
