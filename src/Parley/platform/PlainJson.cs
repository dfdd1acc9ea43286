/*
 * Turns objects into JSON text and back with two mirrored recursive walks, each steered by the
 * declared type of the value in hand. ToJson starts Write, which emits scalars itself and recurses
 * for dictionary values, items and members. FromJson goes through Parse to Read, which hands
 * numbers, arrays, dictionaries and objects to their own methods, and the last three call Read
 * again for their contents. Both directions classify types with DictionaryTypes and ElementType,
 * and get members from MembersOf, whose cache fills at a type's first use. A reading method starts
 * on the first token of its value and must leave the reader on the last.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Parley.Platform;

/// <summary>
/// JSON of plain records: public fields (and settable properties) in declaration order, compact,
/// keys missing from the input keep the field's default, unknown keys skipped, numbers also read
/// from strings, non-ASCII text written as it is.
/// </summary>
/// <remarks>
/// The records are read and written by walking their fields with reflection over the framework's
/// JSON reader and writer. The general serializer compiles code for every record type at its first
/// use, a tenth of a second per type at start-up; this costs next to nothing up front.
/// </remarks>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Plain records are kept whole; the game is not trimmed.")]
[UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Plain records are kept whole; the game is not trimmed.")]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Plain records are kept whole; the game is not trimmed.")]
[UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Plain records are kept whole; the game is not trimmed.")]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Plain records are kept whole; the game is not trimmed.")]
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The game is not compiled ahead of time.")]
public static class PlainJson
{
    /// <summary>The same conventions for the framework's serializer and JSON nodes (the preferences file).</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Shared by the writer options, the reader options and the check in Write, so text nested too
    /// deeply to be read back is not produced either.
    /// </summary>
    private const int MaxDepth = 64;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, MaxDepth = MaxDepth };

    /// <summary>
    /// Input may hold comments and trailing commas, which Write does not produce; this lets
    /// hand-edited files load.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxDepth };

    /// <summary>
    /// Keyed by type and filled by MembersOf, so reflection over a type's members is not repeated
    /// for each object. Concurrent because static callers may come from several threads.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Member[]> Members = new();

    public static string ToJson<T>(T value)
    {
        using var buffer = new MemoryStream();
        // The writer keeps its output in a buffer of its own until it is disposed, so this inner
        // block must end before the stream is read; otherwise the text would come out cut short or
        // empty.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            Write(writer, value, typeof(T), 0);
        // GetBuffer returns the whole backing array, usually longer than what was written, so
        // Length has to bound the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Parses <paramref name="json"/>; throws <see cref="JsonException"/> when it is not valid JSON for <typeparamref name="T"/>.</summary>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var bytes = Encoding.UTF8.GetBytes(json);
        // Turning this exception into a JsonException keeps the contract to one type for bad
        // input, and lets TryFromJson answer false for it.
        try
        {
            return Parse<T>(bytes);
        }
        catch (InvalidOperationException e)
        {
            // An escape naming a lone surrogate: the text cannot be read as a string.
            throw new JsonException("a text in the JSON is not valid Unicode", e);
        }
    }

    /// <summary>
    /// Accepts exactly one value. A top-level null ends in an exception even where T is a class or
    /// a nullable struct, because null never matches "is T"; callers of FromJson therefore need no
    /// null check.
    /// </summary>
    private static T Parse<T>(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, ReaderOptions);
        if (!reader.Read())
            throw new JsonException("the JSON text is empty", null, 0, 0);
        var value = Read(ref reader, typeof(T), bytes);
        if (reader.Read())
            throw Error(ref reader, bytes, "text after the end of the JSON value");
        return value is T typed ? typed : throw new JsonException("the JSON text is null", null, 0, 0);
    }

    /// <summary>
    /// False for blank text, for malformed or mismatched JSON, and for a type that Read cannot
    /// build (NotSupportedException); other exceptions reach the caller. The value is assigned only
    /// once FromJson has returned, so it keeps its default after a failure.
    /// </summary>
    public static bool TryFromJson<T>(string? json, [NotNullWhen(true)] out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json))
            return false;
        try
        {
            value = FromJson<T>(json);
            return value is not null;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (NotSupportedException)
        {
            return false;
        }
    }

    // ---- writing ----

    private static void Write(Utf8JsonWriter writer, object? value, Type declared, int depth)
    {
        // An object that refers back to itself would recurse until the stack overflowed, which
        // cannot be caught; a depth limit ends the walk with an exception instead.
        if (depth > MaxDepth)
            throw new JsonException($"the value is nested deeper than {MaxDepth}");
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }
        // The declared type decides between dictionary, array and object. Only a value declared as
        // plain object is judged by its runtime type, since the declaration says nothing about its
        // shape.
        var type = Nullable.GetUnderlyingType(declared) ?? (declared == typeof(object) ? value.GetType() : declared);
        switch (value)
        {
            case string s:
                writer.WriteStringValue(s);
                return;
            case bool b:
                writer.WriteBooleanValue(b);
                return;
            case char c:
                writer.WriteStringValue(c.ToString());
                return;
            // JSON has no number for NaN or the infinities, so they go out as strings such as
            // "NaN", which ReadNumber accepts as quoted numbers. The double case works the same
            // way.
            case float f:
                if (float.IsFinite(f))
                    writer.WriteNumberValue(f);
                else
                    writer.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                return;
            case double d:
                if (double.IsFinite(d))
                    writer.WriteNumberValue(d);
                else
                    writer.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                return;
            case decimal m:
                writer.WriteNumberValue(m);
                return;
            // Enums are stored by number, as Read expects, so renaming a constant keeps old data
            // valid while renumbering changes its meaning.
            case Enum:
                WriteInteger(writer, Convert.ChangeType(value, Enum.GetUnderlyingType(value.GetType()), CultureInfo.InvariantCulture));
                return;
            case byte or sbyte or short or ushort or int or uint or long or ulong:
                WriteInteger(writer, value);
                return;
        }
        // Must come before the ElementType test: a dictionary is also a sequence of key-value
        // pairs and would otherwise be written as an array.
        if (DictionaryTypes(type) is { } kv)
        {
            writer.WriteStartObject();
            // The cast needs the non-generic IDictionary as well; Dictionary implements both, but
            // a custom type with only the generic interface fails here.
            foreach (DictionaryEntry e in (IDictionary)value)
            {
                writer.WritePropertyName(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "");
                Write(writer, e.Value, kv.value, depth + 1);
            }
            writer.WriteEndObject();
            return;
        }
        if (ElementType(type) is { } element)
        {
            writer.WriteStartArray();
            foreach (var item in (IEnumerable)value)
                Write(writer, item, element, depth + 1);
            writer.WriteEndArray();
            return;
        }
        writer.WriteStartObject();
        // Members come from the runtime type, so a derived object in a member declared as its base
        // is written with its extra members. Reading goes by the declared type and skips those
        // keys.
        foreach (var m in MembersOf(value.GetType()))
        {
            var v = m.Get(value);
            // An int holding 0 is left out, but an int? holding 0 is written: CreateInstance gives
            // null for a nullable type, and a boxed 0 does not equal null. The empty int? is
            // caught by the null test.
            if (m.omitDefault && (v is null || (m.type.IsValueType && v.Equals(Activator.CreateInstance(m.type)))))
                continue;
            writer.WritePropertyName(m.name);
            Write(writer, v, m.type, depth + 1);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Takes a boxed integer of whichever width. An ulong above long.MaxValue would overflow in
    /// ToInt64 and so needs its own case; the signed and smaller types all fit a long.
    /// </summary>
    private static void WriteInteger(Utf8JsonWriter writer, object value)
    {
        switch (value)
        {
            case ulong u:
                writer.WriteNumberValue(u);
                break;
            case uint u:
                writer.WriteNumberValue(u);
                break;
            default:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    // ---- reading ----

    private static object? Read(ref Utf8JsonReader reader, Type type, byte[] bytes)
    {
        // Tested before the type is unwrapped, as int and int? differ only here. An explicit null
        // replaces a member's default with null, whereas a missing key leaves the default alone.
        if (reader.TokenType == JsonTokenType.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw Error(ref reader, bytes, $"null is not a value of {type.Name}");
            return null;
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
        {
            // No conversion from other tokens: the number 5 is an error for a string member,
            // although the string "5" is accepted for a number.
            return reader.TokenType == JsonTokenType.String ? reader.GetString() : throw Expected(ref reader, bytes, "a string");
        }
        if (type == typeof(bool))
        {
            return reader.TokenType switch
            {
                JsonTokenType.True => true,
                JsonTokenType.False => false,
                _ => throw Expected(ref reader, bytes, "true or false"),
            };
        }
        // bool and char count as primitive types, so both must be dealt with before the
        // IsPrimitive branch sends them to ReadNumber, which refuses them. A character outside the
        // basic plane takes two chars and is rejected.
        if (type == typeof(char))
        {
            var s = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            return s is { Length: 1 } ? s[0] : throw Expected(ref reader, bytes, "a one-character string");
        }
        // ToObject does not check that the number belongs to a named constant, so 99 yields an
        // enum value without a name; code that switches on such values needs a default.
        if (type.IsEnum)
            return Enum.ToObject(type, ReadNumber(ref reader, Enum.GetUnderlyingType(type), bytes));
        if (type.IsPrimitive || type == typeof(decimal))
            return ReadNumber(ref reader, type, bytes);
        // The same order as in Write, dictionary before sequence, so that both directions agree on
        // a type's shape.
        if (DictionaryTypes(type) is { } kv)
            return ReadDictionary(ref reader, type, kv.key, kv.value, bytes);
        if (ElementType(type) is { } element)
            return ReadArray(ref reader, type, element, bytes);
        return ReadObject(ref reader, type, bytes);
    }

    private static object ReadNumber(ref Utf8JsonReader reader, Type type, byte[] bytes)
    {
        // The type codes from SByte to Decimal are just the number types. IntPtr is primitive too
        // but has the code Object, so it ends here as unsupported rather than as bad input.
        if (Type.GetTypeCode(type) is < TypeCode.SByte or > TypeCode.Decimal)
            throw new NotSupportedException($"{type.Name} is not a number type");
        var quoted = reader.TokenType == JsonTokenType.String;
        if (!quoted && reader.TokenType != JsonTokenType.Number)
            throw Expected(ref reader, bytes, "a number");
        // The reader has checked a number token's form; its text parses like a quoted one.
        var text = quoted ? reader.GetString() ?? "" : Encoding.UTF8.GetString(reader.ValueSpan);
        if (TryParse(text, type, out var value))
            return value;
        throw Error(ref reader, bytes, quoted ? $"\"{text}\" is not a number of type {type.Name}" : $"the number {text} does not fit {type.Name}");
    }

    /// <summary>
    /// Parses with the invariant culture, so a decimal comma in the system settings changes
    /// nothing. Integer types accept only a sign and digits: "5.0" and "1e3" fail for an int, as
    /// does 300 for a byte, while the real types accept a fraction and an exponent.
    /// </summary>
    private static bool TryParse(string text, Type type, [NotNullWhen(true)] out object? value)
    {
        const NumberStyles integer = NumberStyles.AllowLeadingSign;
        const NumberStyles real = NumberStyles.Float;
        var c = CultureInfo.InvariantCulture;
        // Each arm boxes precisely the type asked for. Callers depend on that: ReadDoubles unboxes
        // straight to double, which would throw on a boxed int.
        value = Type.GetTypeCode(type) switch
        {
            TypeCode.Double => double.TryParse(text, real, c, out var d) ? d : null,
            TypeCode.Single => float.TryParse(text, real, c, out var f) ? f : null,
            TypeCode.Int32 => int.TryParse(text, integer, c, out var i) ? i : null,
            TypeCode.Int64 => long.TryParse(text, integer, c, out var l) ? l : null,
            TypeCode.Decimal => decimal.TryParse(text, real, c, out var m) ? m : null,
            TypeCode.Int16 => short.TryParse(text, integer, c, out var s) ? s : null,
            TypeCode.UInt16 => ushort.TryParse(text, integer, c, out var us) ? us : null,
            TypeCode.UInt32 => uint.TryParse(text, integer, c, out var ui) ? ui : null,
            TypeCode.UInt64 => ulong.TryParse(text, integer, c, out var ul) ? ul : null,
            TypeCode.Byte => byte.TryParse(text, integer, c, out var b) ? b : null,
            TypeCode.SByte => sbyte.TryParse(text, integer, c, out var sb) ? sb : null,
            _ => null,
        };
        return value is not null;
    }

    /// <summary>
    /// Items are collected first because the length is unknown until the closing bracket; only then
    /// is the array or list made. A null item passes for reference and nullable elements, and Read
    /// rejects it for the rest.
    /// </summary>
    private static object ReadArray(ref Utf8JsonReader reader, Type type, Type element, byte[] bytes)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw Expected(ref reader, bytes, "an array");
        // Numbers in bulk (reference curves) without a box per value.
        if (type == typeof(double[]))
            return ReadDoubles(ref reader, bytes).ToArray();
        var items = new List<object?>();
        while (Next(ref reader, bytes) != JsonTokenType.EndArray)
            items.Add(Read(ref reader, element, bytes));
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }
        // A concrete type must have a parameterless constructor and implement the non-generic
        // IList. A HashSet has no such interface, so the cast fails for it.
        var list = (IList)Activator.CreateInstance(ListType(type, element))!;
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    private static List<double> ReadDoubles(ref Utf8JsonReader reader, byte[] bytes)
    {
        var values = new List<double>();
        while (Next(ref reader, bytes) != JsonTokenType.EndArray)
        {
            // Plain numbers take the direct path. A quoted number, or a token that is no number,
            // goes to ReadNumber, which parses it or raises the error with its position.
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var d))
                values.Add(d);
            else
                values.Add((double)ReadNumber(ref reader, typeof(double), bytes));
        }
        return values;
    }

    private static object ReadDictionary(ref Utf8JsonReader reader, Type type, Type key, Type value, byte[] bytes)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw Expected(ref reader, bytes, "an object");
        // An interface cannot be instantiated, so a member declared as IDictionary gets a
        // Dictionary with the same key and value types; a concrete type is created as declared.
        var concrete = type.IsInterface ? typeof(Dictionary<,>).MakeGenericType(key, value) : type;
        var dictionary = (IDictionary)Activator.CreateInstance(concrete)!;
        while (Next(ref reader, bytes) != JsonTokenType.EndObject)
        {
            var name = reader.GetString() ?? "";
            // JSON keys are text, so a number key is parsed back: with int keys "7" becomes 7, and
            // "x" is an error that gives the position of the key.
            object k = key == typeof(string) ? name
                : key.IsEnum ? Enum.ToObject(key, TryParse(name, Enum.GetUnderlyingType(key), out var e) ? e : throw Error(ref reader, bytes, $"\"{name}\" is not a key of type {key.Name}"))
                : TryParse(name, key, out var n) ? n : throw Error(ref reader, bytes, $"\"{name}\" is not a key of type {key.Name}");
            Next(ref reader, bytes);
            // Assigning through the indexer lets the last of several equal keys win, where Add
            // would throw.
            dictionary[k] = Read(ref reader, value, bytes);
        }
        return dictionary;
    }

    private static object ReadObject(ref Utf8JsonReader reader, Type type, byte[] bytes)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw Expected(ref reader, bytes, "an object");
        // Checked up front to give a clear message. A struct passes without a declared
        // constructor, since its zeroed default can be created regardless.
        if (type.IsAbstract || type.IsInterface || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null))
            throw new NotSupportedException($"{type.Name} cannot be made from JSON: it needs a public parameterless constructor");
        // A boxed struct is changed in place; the constructor sets the defaults that missing keys keep.
        var target = Activator.CreateInstance(type)!;
        var members = MembersOf(type);
        while (Next(ref reader, bytes) != JsonTokenType.EndObject)
        {
            // The lookup has to happen while the reader still stands on the key; the following
            // Next moves on to the value.
            var member = Find(members, ref reader);
            Next(ref reader, bytes);
            // Skip passes over a whole nested object or array, which keeps the reader in step for
            // the next key. Members without a setter are written but ignored on input. When a key
            // repeats, the later value replaces the earlier.
            if (member is null || !member.CanSet)
                reader.Skip();
            else
                member.Set(target, Read(ref reader, member.type, bytes));
        }
        return target;
    }

    /// <summary>
    /// Compares the raw UTF-8 of the key, with escapes resolved, so no string is allocated per key.
    /// The match is case-sensitive: "Name" does not fill a member called name.
    /// </summary>
    private static Member? Find(Member[] members, ref Utf8JsonReader reader)
    {
        foreach (var m in members)
            if (reader.ValueTextEquals(m.utf8Name))
                return m;
        return null;
    }

    /// <summary>Reads the next token; the text must not end inside a value.</summary>
    private static JsonTokenType Next(ref Utf8JsonReader reader, byte[] bytes) =>
        reader.Read() ? reader.TokenType : throw Error(ref reader, bytes, "the JSON text ends inside a value");

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw" inside
    /// expressions and the compiler sees that the path ends there.
    /// </summary>
    private static JsonException Expected(ref Utf8JsonReader reader, byte[] bytes, string what) =>
        Error(ref reader, bytes, $"expected {what}, found {reader.TokenType}");

    private static JsonException Error(ref Utf8JsonReader reader, byte[] bytes, string message)
    {
        var at = (int)Math.Min(reader.TokenStartIndex, bytes.Length);
        var span = bytes.AsSpan(0, at);
        var line = span.Count((byte)'\n');
        var column = at - (span.LastIndexOf((byte)'\n') + 1);
        return new JsonException($"{message} (line {line + 1}, byte {column + 1})", null, line, column);
    }

    // ---- shapes ----

    private static (Type key, Type value)? DictionaryTypes(Type type)
    {
        // GetInterfaces leaves out the type itself, so an interface such as IDictionary must be
        // put in front to be recognised.
        foreach (var i in type.IsInterface ? [type, .. type.GetInterfaces()] : type.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
                return (i.GetGenericArguments()[0], i.GetGenericArguments()[1]);
        return null;
    }

    /// <summary>
    /// The item type of a sequence, or null when the type is to be treated as an object. A byte[]
    /// gets no special treatment and becomes an array of numbers, not Base64 text.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray)
            return type.GetArrayRank() == 1 ? type.GetElementType() : throw new NotSupportedException("arrays of more than one rank");
        // A string is a sequence of char and would otherwise count as an array.
        if (type == typeof(string))
            return null;
        foreach (var i in type.IsInterface ? [type, .. type.GetInterfaces()] : type.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))
                return i.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Gives List for interfaces such as IReadOnlyList, to which it can be assigned; concrete types
    /// are kept.
    /// </summary>
    private static Type ListType(Type type, Type element) =>
        type.IsInterface || type.IsAbstract ? typeof(List<>).MakeGenericType(element) : type;

    /// <summary>
    /// Properties come before fields, and this order is the key order in the output. Indexers are
    /// left out because they need an argument to be read. A private setter or a readonly field
    /// gives a member without a setter, which Write uses and ReadObject skips.
    /// </summary>
    private static Member[] MembersOf(Type type) => Members.GetOrAdd(type, static t =>
    {
        var members = new List<Member>();
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && !Ignored(p))
                members.Add(new Member(p.Name, p.PropertyType, p.GetValue, p.SetMethod is { IsPublic: true } ? p.SetValue : null, OmitsDefault(p)));
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!Ignored(f))
                members.Add(new Member(f.Name, f.FieldType, f.GetValue, f.IsInitOnly ? null : f.SetValue, OmitsDefault(f)));
        return [.. members];
    });

    // [JsonIgnore] leaves a member out; with a "when writing" condition it is still read, and written only when it is not the default.
    private static bool Ignored(MemberInfo m) => m.GetCustomAttribute<JsonIgnoreAttribute>() is { Condition: JsonIgnoreCondition.Always };

    /// <summary>
    /// Both conditions are treated alike; Write decides what counts as default.
    /// </summary>
    private static bool OmitsDefault(MemberInfo m) =>
        m.GetCustomAttribute<JsonIgnoreAttribute>() is { Condition: JsonIgnoreCondition.WhenWritingDefault or JsonIgnoreCondition.WhenWritingNull };

    /// <summary>
    /// Gives fields and properties one form, so the two walks need not tell them apart. The
    /// accessors take the target as object, which is what lets ReadObject fill a boxed struct in
    /// place.
    /// </summary>
    private sealed class Member(string name, Type type, Func<object, object?> get, Action<object, object?>? set, bool omitDefault)
    {
        public bool omitDefault { get; } = omitDefault;

        public string name { get; } = name;

        /// <summary>
        /// Encoded once when the member list is built, because Find compares it with each key it
        /// tests.
        /// </summary>
        public byte[] utf8Name { get; } = Encoding.UTF8.GetBytes(name);

        public Type type { get; } = type;

        public bool CanSet => set is not null;

        public object? Get(object target) => get(target);

        /// <summary>
        /// Call only when CanSet is true; there is no setter to invoke otherwise.
        /// </summary>
        public void Set(object target, object? value) => set!(target, value);
    }
}
