using Gameplay.GdPanel.Attributes;
using Skyherd.Engine;
using Skyherd.Engine.Assets;

namespace Skyherd.Game.Tests.DesignPanel;

#pragma warning disable CA1051, CA1822, CA1823, CA2211, IDE0051, IDE0052, RCS1169, S1144, S2223 // fields and members exist for the panel's scan
#pragma warning disable CS0169, CS0414

/// <summary>A base whose private marked field the scan cannot see from a derived class, and whose protected one it can.</summary>
public class ProbeBase : Component
{
    [GDPanelExpose]
    private int hiddenInBase = 1;

    [GDPanelExpose]
    protected int seenFromBase = 2;
}

/// <summary>Every kind of marked member the panel meets.</summary>
public sealed class TuningProbe : ProbeBase
{
    public const int LimitValue = 9;

    [GDPanelExpose("Tuning/Speed")]
    public float speed = 2.5f;

    [GDPanelExpose("Tuning")]
    public bool flag;

    [GDPanelExpose]
    public string title = "text";

    [GDPanelExpose]
    public static int shared = 5;

    [GDPanelExpose]
    public const int Limit = LimitValue;

    [GDPanelExpose]
    public static readonly long Stamp = 7;

    [GDPanelExpose]
    public readonly uint frozen = 3;

    public ProbeSettings? settings;

    public int Boosts { get; private set; }

    [GDPanelExpose("Tuning")]
    public void Boost() => Boosts++;

    [GDPanelExpose]
    public void WithArgument(int amount) => Boosts += amount;

    [GDPanelExpose]
    public void Fail() => throw new InvalidOperationException("the probe failed on purpose");
}

/// <summary>Marked fields and no marked method.</summary>
public sealed class FieldsOnlyProbe : Component
{
    [GDPanelExpose("Numbers")]
    public int count = 4;

    [GDPanelExpose("Numbers")]
    public uint unsignedCount = 5;

    [GDPanelExpose("Numbers")]
    public long big = 6;

    [GDPanelExpose("Numbers")]
    public float ratio = 0.5f;

    [GDPanelExpose("Numbers")]
    public double precise = 0.25;

    [GDPanelExpose("numbers")]
    public bool lowerCase;

    public ProbeSettings? sameSettings;
}

/// <summary>A marked member of a kind the panel does not show, and nothing else.</summary>
public sealed class UnsupportedProbe : Component
{
    [GDPanelExpose]
    public string only = "x";
}

/// <summary>A settings asset with a marked field.</summary>
public sealed class ProbeSettings : Asset
{
    [GDPanelExpose("Assets")]
    public double ratio = 0.75;
}
