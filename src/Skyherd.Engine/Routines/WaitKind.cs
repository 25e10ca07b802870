namespace Skyherd.Engine.Routines;

/// <summary>Which pass of the loop resumes a waiting routine.</summary>
internal enum WaitKind
{
    None,
    Frame,
    EndOfFrame,
    PhysicsStep,
}
