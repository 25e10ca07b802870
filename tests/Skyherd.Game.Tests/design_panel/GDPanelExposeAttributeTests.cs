/*
 * Checks the path the expose attribute builds from its optional argument, then reads by reflection
 * where the attribute may be applied and that the level loader's debug field and methods carry it.
 */
using System.Reflection;
using Gameplay.GdPanel.Attributes;

namespace Skyherd.Game.Tests.Design_panel;

public sealed class GDPanelExposeAttributeTests
{
    /// <summary>
    /// Null selects the parameterless constructor, which gives the bare root. An empty string goes
    /// through the other constructor and still gets the slash, and spaces are kept untrimmed.
    /// </summary>
    [Theory]
    [InlineData(null, "Game Design Panel")]
    [InlineData("Tuning/Speed", "Game Design Panel/Tuning/Speed")]
    [InlineData("", "Game Design Panel/")]
    [InlineData(" Spaced ", "Game Design Panel/ Spaced ")]
    public void The_path_starts_at_the_root_level(string? path, string expected)
        => Assert.Equal(expected, (path is null ? new GDPanelExposeAttribute() : new GDPanelExposeAttribute(path)).Path);

    [Fact]
    public void The_marker_fits_fields_and_methods_once_each()
    {
        var usage = typeof(GDPanelExposeAttribute).GetCustomAttribute<AttributeUsageAttribute>()!;

        Assert.Equal(AttributeTargets.Field | AttributeTargets.Method, usage.ValidOn);
        Assert.False(usage.AllowMultiple);
        Assert.NotNull(typeof(LevelLoader).GetField(nameof(LevelLoader.debugLevel))!.GetCustomAttribute<GDPanelExposeAttribute>());
        Assert.NotNull(typeof(LevelLoader).GetMethod(nameof(LevelLoader.LoadDebugLevel))!.GetCustomAttribute<GDPanelExposeAttribute>());
        Assert.NotNull(typeof(LevelLoader).GetMethod(nameof(LevelLoader.ResetProgress))!.GetCustomAttribute<GDPanelExposeAttribute>());
    }
}
