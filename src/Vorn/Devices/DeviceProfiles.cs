/*
 * Holds the fixed table of phones that the run command searches by name, ignoring case, and lists
 * in its help and error texts.
 */
namespace Vorn.Cli.Devices;

/// <summary>The phones <c>vorn run --device NAME</c> can imitate.</summary>
public static class DeviceProfiles
{
    /// <summary>
    /// Numbers are screen width and height, then left, top, right and bottom insets: notch-phone is
    /// 1170x2532 with 141 above and 102 below.
    /// </summary>
    public static readonly IReadOnlyList<DeviceProfile> All =
    [
        new("notch-phone", "a tall phone with a notch at the top and a home bar at the bottom", 1170, 2532, 0, 141, 0, 102),
        new("hole-phone", "a phone with a camera hole in the status bar and gesture navigation", 1080, 2400, 0, 110, 0, 63),
        new("long-phone", "a 21:9 phone with a status bar and a navigation bar", 1080, 2520, 0, 96, 0, 132),
        new("plain-phone", "a 16:9 phone with no cut-outs", 750, 1334, 0, 0, 0, 0),
        new("tablet", "a 4:3 tablet with a status bar and a home bar", 1536, 2048, 0, 48, 0, 40),
    ];

    /// <summary>The profile of that name, or null.</summary>
    public static DeviceProfile Find(string name)
        => All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Built from the table, so a new entry shows up by itself.
    /// </summary>
    public static string Names => string.Join(", ", All.Select(p => p.Name));
}
