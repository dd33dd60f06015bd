// Marks the body mesh of a soldier's ragdoll corpse, so the corpse can wear the living soldier's texture.
using DeadCircle.Engine;
using DeadCircle.Engine.Rendering;

namespace DeadCircle.Game.Enemies;

public sealed class RagdolSettings : Component
{
    public MeshRenderer? bodyMesh;
}
