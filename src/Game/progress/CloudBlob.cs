using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;

namespace BibleQuiz.Game.Progress;

/// <summary>What a cloud save holds: the record, and the stage sets finished on the device that saved it.</summary>
public sealed record CloudSave(PlayerGoogleData Record, IReadOnlyList<string> Finished);

/// <summary>
/// The bytes of the cloud save: a small versioned format of the game's own, safe to decode from anyone.
/// Layout: the magic "BQCS", a 16-bit version, a 32-bit payload length (at most 64 KiB), the payload (UTF-8
/// JSON) and a CRC-32 of everything before it; integers little-endian. Version 1's payload is exactly the
/// record's three fields; version 2 adds "Finished", the stage names finished, each once. Both are read.
/// </summary>
public static class CloudBlob
{
    public const int MaxPayload = 64 * 1024;
    public const ushort Version = 2;
    static ReadOnlySpan<byte> Magic => "BQCS"u8;
    const int HeaderLength = 4 + 2 + 4, CrcLength = 4;

    public static byte[] Encode(PlayerGoogleData record, IReadOnlyList<string> finished) =>
        Frame(Version, JsonSerializer.SerializeToUtf8Bytes(new Payload(record.WrongScores, record.Coin, record.SurvivalData, finished), GameJson.Default.Payload));

    static byte[] Frame(ushort version, byte[] payload)
    {
        if (payload.Length > MaxPayload) throw new InvalidOperationException("the record is larger than a cloud save may be");
        var bytes = new byte[HeaderLength + payload.Length + CrcLength];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), version);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(6), (uint)payload.Length);
        payload.CopyTo(bytes, HeaderLength);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(HeaderLength + payload.Length), Crc32.HashToUInt32(bytes.AsSpan(0, HeaderLength + payload.Length)));
        return bytes;
    }

    /// <summary>
    /// The save, or null for anything that fails a check: too short, wrong magic, a version this build does not
    /// know (a newer build's), a length over the cap or not matching the bytes, a bad checksum, JSON that is not
    /// exactly its version's fields with the right types, or a set that is not one of the stage names. A
    /// version-1 save says nothing of which stages were finished: those with a wrong count other than 0 were.
    /// </summary>
    public static CloudSave? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderLength + CrcLength || !bytes[..4].SequenceEqual(Magic)) return null;
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version is < 1 or > Version) return null;
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[6..]);
        if (length > MaxPayload || bytes.Length != HeaderLength + (int)length + CrcLength) return null;
        var body = bytes[..(HeaderLength + (int)length)];
        if (Crc32.HashToUInt32(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[body.Length..])) return null;
        try
        {
            using var doc = JsonDocument.Parse(body[HeaderLength..].ToArray(), new JsonDocumentOptions { MaxDepth = 3 });
            return FromJson(doc.RootElement, version);
        }
        catch (JsonException) { return null; }
    }

    static CloudSave? FromJson(JsonElement root, ushort version)
    {
        if (root.ValueKind != JsonValueKind.Object) return null;
        Dictionary<string, int>? wrong = null;
        int? coin = null, survival = null;
        List<string>? finished = null;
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
                case nameof(Payload.Finished) when version >= 2 && finished == null:
                    finished = Stages(p.Value);
                    if (finished == null) return null;
                    break;
                default:
                    return null; // an unknown or repeated field
            }
        }
        if (wrong == null || coin == null || survival == null || (version >= 2 && finished == null)) return null;
        finished ??= PlayerGoogleData.StageNames.Where(s => wrong.TryGetValue(s, out var n) && n != 0).ToList();
        return new CloudSave(new PlayerGoogleData(wrong, coin.Value, survival.Value), finished);
    }

    static List<string>? Stages(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) return null;
        var list = new List<string>();
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || item.GetString() is not { } name) return null;
            if (!PlayerGoogleData.StageNames.Contains(name) || list.Contains(name)) return null;
            list.Add(name);
        }
        return list;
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

    internal sealed record Payload(Dictionary<string, int> WrongScores, int Coin, int SurvivalData, IReadOnlyList<string> Finished);
}
