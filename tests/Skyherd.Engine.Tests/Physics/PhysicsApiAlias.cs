global using PhysicsApi = Skyherd.Engine.Physics.Physics;
