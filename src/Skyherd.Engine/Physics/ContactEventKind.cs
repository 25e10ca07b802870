namespace Skyherd.Engine.Physics;

/// <summary>The four calls a step's contact changes turn into.</summary>
internal enum ContactEventKind
{
    TriggerExit,
    TriggerEnter,
    CollisionExit,
    CollisionEnter,
}
