/*
 * Pins the numbers and order of GlobalEventType and its agreement with the shipped event settings.
 * A member's value is either one of the few in Fixed or the hash of its name, so renaming a member
 * changes its number.
 */
using Kestrix.Miscellaneous;
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine.Hosting;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Systems.GlobalEvents;

[Collection("Engine")]
public sealed class GlobalEventTypeTests
{
    /// <summary>
    /// The members whose values are set by hand. A name missing here is expected to equal its hash.
    /// </summary>
    private static readonly Dictionary<string, int> Fixed = new() { ["None"] = 0, ["ProgressLevelChanged"] = 1, ["XPChanged"] = 2 };

    [Fact]
    public void Each_member_is_its_fixed_value_or_the_name_hash_of_its_name()
    {
        foreach (var member in Enum.GetValues<GlobalEventType>())
        {
            var name = member.ToString();
            Assert.Equal(Fixed.TryGetValue(name, out var value) ? value : NameHash.Of(name), (int)member);
        }
    }

    /// <summary>
    /// Enum.GetValues sorts by the unsigned value, so a member with a negative number would come
    /// after the positive ones.
    /// </summary>
    [Fact]
    public void Members_are_walked_in_ascending_unsigned_order()
        => Assert.Equal(
            [GlobalEventType.None, GlobalEventType.ProgressLevelChanged, GlobalEventType.XPChanged, GlobalEventType.Victory, GlobalEventType.LevelStart, GlobalEventType.ControlStart, GlobalEventType.Defeat],
            Enum.GetValues<GlobalEventType>());

    [Fact]
    public void The_shipped_settings_list_every_member_but_None_with_valid_unique_names()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = ContentFolder.Shipped });
        var settings = GlobalEventsSettings.Instance!;

        // The comparison is ordered: the shipped list must follow the order of Enum.GetNames, not
        // just hold the same names.
        Assert.Equal(Enum.GetNames<GlobalEventType>().Where(n => n != "None"), settings.events.Select(e => e.name));
        Assert.True(settings.ValidateStrings(settings.events) && settings.ValidateDuplicate(settings.events));
    }
}
