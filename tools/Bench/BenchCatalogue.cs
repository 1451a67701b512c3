/*
 * Compares two decoders on one in-memory stream of framed messages, with a block copy of the
 * stream as the baseline. Measure does the work for both the command line and the common report:
 * it builds the stream, checks that each decoder walks it to the expected count, then times the
 * three loops one after another. BuildStream and Head must agree on the five-byte frame header,
 * because both decoders find the next frame only through the length stored there.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Client.Net;
using Client.Net.Catalogue;

namespace Bench;

/// <summary>
/// "catalogue [--passes N] [--messages N]": decodes one mixed stream of catalogue messages
/// (every message of the catalogue in turn, sample values) with the schema decoder and with the
/// generated readers, as messages per second, beside a plain copy of the same bytes.
/// </summary>
public static class BenchCatalogue
{
    public sealed record Result(int Messages, int Bytes, int Passes, double SchemaPerSecond, double GeneratedPerSecond, double CopyBytesPerSecond)
    {
        /// <summary>
        /// Above 1 the generated readers are faster: 3,000,000 against 1,000,000 messages per
        /// second gives 3.
        /// </summary>
        public double Ratio => GeneratedPerSecond / SchemaPerSecond;
    }

    public static int Run(string[] args)
    {
        int passes = Option(args, "--passes", 20);
        int messages = Option(args, "--messages", 20000);
        var r = Measure(passes, messages);
        Console.WriteLine($"catalogue decode: {r.Messages} messages ({r.Bytes} bytes) per pass, {r.Passes} passes");
        Console.WriteLine($"  baseline, copy of the stream: {r.CopyBytesPerSecond / 1e6:F0} MB/s");
        Console.WriteLine($"  schema decoder:    {r.SchemaPerSecond:N0} messages/s");
        Console.WriteLine($"  generated readers: {r.GeneratedPerSecond:N0} messages/s ({r.Ratio:F1}x the schema decoder)");
        return 0;
    }

    public static Result Measure(int passes, int messages)
    {
        var schema = MessageSchema.BuiltIn;
        var codec = new SchemaCodec(schema);
        byte[] stream = BuildStream(schema, codec, messages);

        // One untimed pass of each warms the code and checks both decoders agree on the count.
        int schemaCount = DecodeWithSchema(schema, codec, stream);
        int generatedCount = DecodeWithGenerated(stream);
        // Decoded values are discarded, so this compares counts only; it stops a rate from being
        // reported for a stream that was not walked as built.
        if (schemaCount != messages || generatedCount != messages)
        {
            throw new InvalidOperationException($"decoded {schemaCount} and {generatedCount} of {messages} messages");
        }

        // Allocated once outside the timed loop, so the baseline measures copying and not
        // allocation.
        var copy = new byte[stream.Length];
        double copySeconds = Time(passes, () => { Buffer.BlockCopy(stream, 0, copy, 0, stream.Length); return 0; });
        double schemaSeconds = Time(passes, () => DecodeWithSchema(schema, codec, stream));
        double generatedSeconds = Time(passes, () => DecodeWithGenerated(stream));
        // Rates cover all passes together: 20,000 messages times 20 passes in 0.1 s is 4,000,000
        // per second. The cast comes before the multiplication, which keeps a large product from
        // overflowing int.
        return new Result(messages, stream.Length, passes,
            messages * (double)passes / schemaSeconds,
            messages * (double)passes / generatedSeconds,
            stream.Length * (double)passes / copySeconds);
    }

    /// <summary>Frames of category (byte), id (int16), payload length (uint16) and payload.</summary>
    private static byte[] BuildStream(MessageSchema schema, SchemaCodec codec, int messages)
    {
        // The fixed seed repeats the same sequence of draws, so runs with the same schema and
        // message count decode comparable data.
        var random = new Random(1234);
        var writer = new ByteFieldWriter(1 << 20);
        for (int i = 0; i < messages; i++)
        {
            var def = schema.Messages[i % schema.Messages.Count];
            byte[] payload = codec.Encode(def, Fields(def.Fields, random, 0));
            writer.PushByte(def.Category);
            writer.PushShort(def.Id);
            // A payload over 65,535 bytes throws here; a silently wrapped length would misplace
            // every later frame.
            writer.PushUShort(checked((ushort)payload.Length));
            writer.PushBytes(payload);
        }
        return writer.ToArray();
    }

    private static int DecodeWithSchema(MessageSchema schema, SchemaCodec codec, byte[] stream)
    {
        int count = 0;
        // The position moves by header plus payload: a 12-byte payload at 0 puts the next head at
        // 17. An unknown key throws, since skipping it would distort the count.
        for (int at = 0; at < stream.Length; count++)
        {
            var (key, length) = Head(stream, at);
            var def = schema.FindByKey(key) ?? throw new InvalidOperationException($"unknown key {key}");
            codec.Decode(def, stream, at + 5, length);
            at += 5 + length;
        }
        return count;
    }

    private static int DecodeWithGenerated(byte[] stream)
    {
        int count = 0;
        // One reader serves the whole pass and is pointed at each payload in turn, so no reader is
        // allocated per message.
        var reader = new ByteFieldReader(stream, 0, 0);
        for (int at = 0; at < stream.Length; count++)
        {
            var (key, length) = Head(stream, at);
            var message = MessageFactory.Create(key) ?? throw new InvalidOperationException($"unknown key {key}");
            reader.Reset(stream, at + 5, length);
            message.ReadPayload(reader);
            at += 5 + length;
        }
        return count;
    }

    /// <summary>
    /// Category sits at offset 0, the id at 1 and the length at 3, both little-endian; the payload
    /// starts at 5.
    /// </summary>
    private static (int Key, int Length) Head(byte[] stream, int at) =>
        (MessageKey.Make(stream[at], BinaryPrimitives.ReadInt16LittleEndian(stream.AsSpan(at + 1))),
         BinaryPrimitives.ReadUInt16LittleEndian(stream.AsSpan(at + 3)));

    private static double Time(int passes, Func<int> pass)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < passes; i++)
        {
            pass();
        }
        // The floor keeps the callers' divisions finite when the clock shows no elapsed time.
        return Math.Max(watch.Elapsed.TotalSeconds, 1e-9);
    }

    /// <summary>
    /// Passes depth on unchanged; Value raises it on entering a record, list item or tail.
    /// </summary>
    private static Dictionary<string, object?> Fields(List<FieldDef> fields, Random random, int depth)
    {
        var values = new Dictionary<string, object?>();
        foreach (var field in fields)
        {
            values[field.Name] = Value(field.Type, random, depth);
        }
        return values;
    }

    /// <summary>
    /// Picks a sample by field kind. Lists hold zero to three items, but below depth 2 they are
    /// always empty, which ends recursion through lists. With a tail type, each item becomes a
    /// dictionary of item and tail instead of a bare value. Upper bounds of the random draws are
    /// exclusive, so UInt16 stops at 65,534.
    /// </summary>
    private static object? Value(SchemaType type, Random random, int depth) => type.Kind switch
    {
        FieldKind.Byte => (byte)random.Next(256),
        FieldKind.Int16 => (short)random.Next(short.MinValue, short.MaxValue),
        FieldKind.UInt16 => (ushort)random.Next(ushort.MaxValue),
        FieldKind.Int32 => random.Next(),
        FieldKind.UInt32 => (uint)random.Next(),
        FieldKind.Int64 => random.NextInt64(),
        FieldKind.Float32 => (float)random.NextDouble(),
        FieldKind.String => random.Next(3) == 0 ? "" : "name" + random.Next(1000),
        FieldKind.Buffer => new byte[random.Next(16)],
        FieldKind.Record => Fields(type.Record!.Fields, random, depth + 1),
        FieldKind.List => Enumerable.Range(0, depth > 2 ? 0 : random.Next(4))
            .Select(_ => type.Tail is null
                ? Value(type.Element!, random, depth + 1)
                : new Dictionary<string, object?>
                {
                    [SchemaCodec.ItemKey] = Value(type.Element!, random, depth + 1),
                    [SchemaCodec.TailKey] = Value(type.Tail, random, depth + 1),
                })
            .ToList(),
        _ => throw new InvalidOperationException($"no wire form for {type}"),
    };

    /// <summary>
    /// Uses the argument after the first exact match of the name. A missing, non-numeric, zero or
    /// negative value gives the fallback, so "--passes 0" runs 20 passes.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}

/// <summary>The catalogue decode benchmark in the common report.</summary>
public sealed class CatalogueBenchmark : IBenchmark
{
    public string Name => "catalogue";

    public void Run(BenchContext context)
    {
        // Quick mode does one pass over 200 messages, enough to exercise the path but a much
        // smaller sample than the full 400,000 decodes per decoder.
        var r = BenchCatalogue.Measure(context.Quick ? 1 : 20, context.Quick ? 200 : 20_000);
        // The generated readers' rate is handed over as this row's baseline, so the report sets
        // the two decoders side by side.
        context.Report.Add("catalogue: schema decoder", r.SchemaPerSecond / 1e6, "M msgs/s", r.GeneratedPerSecond / 1e6);
        context.Report.Add("catalogue: generated readers", r.GeneratedPerSecond / 1e6, "M msgs/s");
        context.Report.Add("catalogue: copy of the same stream", r.CopyBytesPerSecond / 1e6, "MB/s");
    }
}
