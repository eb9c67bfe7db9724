using System.Globalization;
using System.Text.RegularExpressions;

namespace BibleQuiz.Clients.GameServices;

/// <summary>
/// Which device saved a version and when, carried in the version's description ahead of the game's own text, as
/// <c>[bq1 device=ID at=MS folder=YYYYMMDD host=NAME] TEXT</c>: both stores keep a description as given, so neither
/// needs to know of devices. A description without it (an older build's) has no stamp and is the game's text whole.
/// </summary>
public sealed partial record SaveStamp(string DeviceId, DateTimeOffset SavedAt, DateOnly FolderMade, string Host)
{
    public static SaveStamp Now(ThisDevice device) => new(device.Id, DateTimeOffset.UtcNow, device.FolderMade, device.Host);

    /// <summary>The device as the player reads it: "이 기기" for this one.</summary>
    public string DeviceShown(ThisDevice here) =>
        (DeviceId == here.Id ? "이 기기, " : "") + ThisDevice.Describe(Host, FolderMade);

    public string Write(string gameText) => string.Create(CultureInfo.InvariantCulture,
        $"[bq1 device={DeviceId} at={SavedAt.ToUnixTimeMilliseconds()} folder={FolderMade:yyyyMMdd} host={Host}] {gameText}");

    /// <summary>The stamp (null when there is none) and the game's own text.</summary>
    public static (SaveStamp? stamp, string gameText) Read(string description)
    {
        var m = Pattern().Match(description);
        if (!m.Success || !long.TryParse(m.Groups[2].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) ||
            ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds() ||
            !DateOnly.TryParseExact(m.Groups[3].ValueSpan, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var made))
            return (null, description);
        return (new SaveStamp(m.Groups[1].Value, DateTimeOffset.FromUnixTimeMilliseconds(ms), made, m.Groups[4].Value), m.Groups[5].Value);
    }

    [GeneratedRegex(@"^\[bq1 device=([0-9a-f]{16}) at=(\d{1,15}) folder=(\d{8}) host=([^\s\]]{1,40})\] ?(.*)$", RegexOptions.Singleline)]
    private static partial Regex Pattern();
}
