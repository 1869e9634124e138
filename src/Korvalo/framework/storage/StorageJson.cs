using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Velmora.Storages;

/// <summary>Receives a call after its members were read from storage; it may throw to reject what was read.</summary>
internal interface IStorageDeserializationCallback
{
    void OnAfterDeserialize();
}

/// <summary>
/// An object that writes its own JSON, the same text the serializer would give, without the serializer's
/// allocations; only when <see cref="WritesOwnJson"/> says so (a subclass may add members).
/// </summary>
internal interface IStorageJsonWriter
{
    bool WritesOwnJson { get; }
    void WriteJson(Utf8JsonWriter writer);
}

/// <summary>The JSON form of stored objects: compact, public fields included, exact member names.</summary>
internal static class StorageJson
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Only what JSON requires is escaped: stored texts keep quotes and non-ASCII letters readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // A NaN or infinite float in a record would otherwise make the whole write fail.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    internal static string Serialize(object obj) => JsonSerializer.Serialize(obj, obj.GetType(), Options);

    /// <summary>
    /// Builds the serializer's description of <paramref name="type"/> on a worker thread now, so that the first
    /// save of one (an achievement completed mid-match) does not build it on the game's thread (tens of KB).
    /// </summary>
    internal static void Prepare(Type type) => ThreadPool.UnsafeQueueUserWorkItem(static t => Options.GetTypeInfo(t), type, preferLocal: false);

    // The writer's options are what the serializer writes with when handed a writer: the same as Options'.
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = Options.Encoder, Indented = false };
    [ThreadStatic] static ArrayBufferWriter<byte>? utf8Buffer;
    [ThreadStatic] static Utf8JsonWriter? utf8Writer;

    /// <summary>
    /// The UTF-8 bytes of <see cref="Serialize"/>'s text, in a buffer of this thread that its next call reuses:
    /// a save serialises without allocating.
    /// </summary>
    internal static ReadOnlySpan<byte> SerializeToUtf8(object obj)
    {
        var buffer = utf8Buffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var writer = utf8Writer;
        if (writer is null) utf8Writer = writer = new Utf8JsonWriter(buffer, WriterOptions);
        else writer.Reset(buffer);
        if (obj is IStorageJsonWriter own && own.WritesOwnJson) own.WriteJson(writer);
        else JsonSerializer.Serialize(writer, obj, obj.GetType(), Options);
        writer.Flush();
        return buffer.WrittenSpan;
    }

    internal static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    internal static T? Deserialize<T>(ReadOnlySpan<byte> utf8Json) => JsonSerializer.Deserialize<T>(utf8Json, Options);

    /// <summary>
    /// Fills an existing object from a JSON object: each member present in the text replaces the object's member of
    /// that name; absent members keep their value. Every member is read before any is assigned, so a bad value
    /// leaves the object untouched.
    /// </summary>
    internal static void Populate(string json, object target)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"expected a JSON object, found {doc.RootElement.ValueKind}");

        var info = Options.GetTypeInfo(target.GetType());
        var read = new List<(JsonPropertyInfo Member, object? Value)>();
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var property = Find(info, member.Name);
            if (property?.Set is null) continue;
            read.Add((property, member.Value.Deserialize(property.PropertyType, Options)));
        }
        foreach (var (property, value) in read) property.Set!(target, value);
    }

    static JsonPropertyInfo? Find(JsonTypeInfo info, string name)
    {
        foreach (var p in info.Properties)
            if (p.Name == name) return p;
        return null;
    }
}
