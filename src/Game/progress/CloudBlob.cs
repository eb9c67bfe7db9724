using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;

namespace BibleQuiz.Game.Progress;

/// <summary>
/// The bytes of the cloud save: a small versioned format of the game's own, safe to decode from anyone.
/// Layout: the magic "BQCS", a 16-bit version, a 32-bit payload length (at most 64 KiB), the payload (UTF-8
/// JSON with exactly the record's three fields) and a CRC-32 of everything before it; integers little-endian.
/// </summary>
public static class CloudBlob
{
    public const int MaxPayload = 64 * 1024;
    public const ushort Version = 1;
    static ReadOnlySpan<byte> Magic => "BQCS"u8;
    const int HeaderLength = 4 + 2 + 4, CrcLength = 4;

    public static byte[] Encode(PlayerGoogleData record)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Payload(record.WrongScores, record.Coin, record.SurvivalData));
        if (payload.Length > MaxPayload) throw new InvalidOperationException("the record is larger than a cloud save may be");
        var bytes = new byte[HeaderLength + payload.Length + CrcLength];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(6), (uint)payload.Length);
        payload.CopyTo(bytes, HeaderLength);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(HeaderLength + payload.Length), Crc32.HashToUInt32(bytes.AsSpan(0, HeaderLength + payload.Length)));
        return bytes;
    }

    /// <summary>
    /// The record, or null for anything that fails a check: too short, wrong magic or version, a length over
    /// the cap or not matching the bytes, a bad checksum, JSON that is not exactly the three fields with the
    /// right types, or a wrong count for a set that is not one of the stage names.
    /// </summary>
    public static PlayerGoogleData? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderLength + CrcLength || !bytes[..4].SequenceEqual(Magic)) return null;
        if (BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]) != Version) return null;
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[6..]);
        if (length > MaxPayload || bytes.Length != HeaderLength + (int)length + CrcLength) return null;
        var body = bytes[..(HeaderLength + (int)length)];
        if (Crc32.HashToUInt32(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[body.Length..])) return null;
        try
        {
            using var doc = JsonDocument.Parse(body[HeaderLength..].ToArray(), new JsonDocumentOptions { MaxDepth = 3 });
            return FromJson(doc.RootElement);
        }
        catch (JsonException) { return null; }
    }

    static PlayerGoogleData? FromJson(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return null;
        Dictionary<string, int>? wrong = null;
        int? coin = null, survival = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case nameof(Payload.WrongScores) when wrong == null:
                    wrong = WrongScores(p.Value);
                    if (wrong == null) return null;
                    break;
                case nameof(Payload.Coin) when coin == null:
                    if (!Int(p.Value, out var c)) return null;
                    coin = c;
                    break;
                case nameof(Payload.SurvivalData) when survival == null:
                    if (!Int(p.Value, out var s)) return null;
                    survival = s;
                    break;
                default:
                    return null; // an unknown or repeated field
            }
        }
        return wrong != null && coin != null && survival != null ? new PlayerGoogleData(wrong, coin.Value, survival.Value) : null;
    }

    // Only stage names: a record that named another key (the coins, say) would otherwise write it on load.
    static Dictionary<string, int>? WrongScores(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!PlayerGoogleData.StageNames.Contains(p.Name) || map.ContainsKey(p.Name) || !Int(p.Value, out var v)) return null;
            map[p.Name] = v;
        }
        return map;
    }

    static bool Int(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    sealed record Payload(Dictionary<string, int> WrongScores, int Coin, int SurvivalData);
}
