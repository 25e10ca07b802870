using Kestrix.Systems.Resources;

namespace Skyherd.Game.Tests.Systems.Resources;

/// <summary>A resource class no object is made of (it is abstract): every lookup of it fails.</summary>
public abstract class UnheldResource : Resource
{
}
