using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;

namespace Ropefall.Platform.Headless;

/// <summary>
/// Writes a run's report (nested dictionaries with string keys, arrays, strings, numbers,
/// booleans and nulls) as indented JSON, byte for byte as the reflection serializer writes the
/// same values. The serializer builds and compiles its converters for every type it meets on
/// first use: in a headless process that plays one level, that was about a fifth of the whole
/// process. Values of any other type are still handed to it.
/// </summary>
public static class ReportJson
{
    private static readonly JsonWriterOptions _indented = new() { Indented = true };

    public static string Write(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, _indented)) WriteValue(writer, value);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case IDictionary d when KeysAreStrings(d):
                w.WriteStartObject();
                foreach (DictionaryEntry e in d)
                {
                    w.WritePropertyName((string)e.Key);
                    WriteValue(w, e.Value);
                }
                w.WriteEndObject();
                break;
            case IEnumerable items and not IDictionary:
                w.WriteStartArray();
                foreach (var item in items) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: JsonSerializer.Serialize(w, value, value.GetType()); break;
        }
    }

    private static bool KeysAreStrings(IDictionary d)
    {
        foreach (var key in d.Keys)
            if (key is not string) return false;
        return true;
    }
}
