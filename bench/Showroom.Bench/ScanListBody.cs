/*
 * Builds the JSON text of a made-up scan list for benchmarks to parse. Create writes one object
 * per record through a Utf8JsonWriter into a byte buffer and decodes the result to a string. Each
 * choice comes from a SplitMix generator started from a constant, so the text depends only on the
 * record count and on the order of the draws: adding, removing or moving a call to Next changes
 * what follows it.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Showroom.Bench;

/// <summary>
/// A scan list shaped like the content server's: indented UTF-8 with Chinese left unescaped,
/// mostly numeric ids with some text ones, relative download addresses and cache file names.
/// The same count always gives the same text.
/// </summary>
internal static class ScanListBody
{
    /// <summary>
    /// One entry contains quotation marks, which the relaxed encoder still has to escape, so a
    /// parser meets escapes as well as plain text.
    /// </summary>
    private static readonly string[] _features =
    [
        "全景天窗 Panoramic Sunroof",
        "智能座舱 Smart Cockpit",
        "矩阵式大灯组 Matrix LED Headlamps",
        "21 英寸 \"锻造\" 轮毂 Forged Wheels",
        "高强度车身 Body-in-White",
        "零重力座椅 Zero-Gravity Seats",
        "抬头显示 AR-HUD",
        "电动尾门 Power Tailgate",
        "电池包 Battery Pack",
        "空气悬架 Air Suspension",
        "制动卡钳 Brake Calipers",
        "碳化硅电驱总成 SiC Drive Unit",
        "热泵空调 Heat Pump System",
        "后轮转向 Rear-Wheel Steering",
    ];

    private static readonly string[] _trims = ["标准版", "长续航版", "性能版", "旗舰版 Max", "Pro"];

    /// <summary>
    /// The count must be at least 1, because ArrayBufferWriter rejects an initial capacity of zero
    /// or less.
    /// </summary>
    public static string Create(int records)
    {
        var buffer = new ArrayBufferWriter<byte>(records * 200);
        // The writer's scope closes before the buffer is read, since disposing it flushes the last
        // bytes.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NewLine = "\n",
        }))
        {
            var random = new SplitMix(0x5EED);
            writer.WriteStartObject();
            writer.WriteStartArray("value");
            for (var i = 0; i < records; i++)
            {
                var set = 1 + (i % 2);
                var numeric = random.Next(4) != 0;
                // About three in four ids are numbers. Record 7 is either 100007 or text such as
                // SC2-0A3F1-00007: set 2, five hex digits (the bound is 2 to the 20th) and the
                // index, which keeps ids unique.
                var id = numeric ? (100000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture) : $"SC{set}-{random.Next(1 << 20):X5}-{i:D5}";
                writer.WriteStartObject();
                if (numeric)
                {
                    writer.WriteNumber("scanId", 100000 + i);
                }
                else
                {
                    writer.WriteString("scanId", id);
                }

                writer.WriteString("scanName", $"{_features[random.Next(_features.Length)]} · {_trims[random.Next(_trims.Length)]} 第{i + 1}款");
                writer.WriteString("downUrl", $"../../files/scan/{set}/{id}.jpg");
                writer.WriteString("localPath", $"scan_{id}.jpg");
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A small fixed-seed generator, so the body does not depend on the runtime's Random.</summary>
    private struct SplitMix(ulong seed)
    {
        /// <summary>
        /// Next changes this field, so the struct has to stay in one mutable variable; a copy would
        /// repeat the same draws.
        /// </summary>
        private ulong _state = seed;

        public int Next(int bound)
        {
            _state += 0x9E3779B97F4A7C15UL;
            var z = _state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            // The remainder lies between 0 and bound - 1, so bound must be positive.
            return (int)(z % (ulong)bound);
        }
    }
}
