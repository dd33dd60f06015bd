// Turns a level's soldier entries into patrol soldiers under their enemy group (the level builder's soldier service).
using DeadCircle.Engine;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Enemies.Patrol;

public sealed class SoldierSpawner : ISoldierSpawner
{
    public SceneObject Spawn(SceneObject group, SoldierInfo spec)
    {
        // A level is root / "Enemies" / group; the root bakes the walkable grid once it is chosen and switched on.
        var level = group.Parent?.Parent;
        if (level != null && level.Get<LevelNavigation>() == null) level.Add(new LevelNavigation());
        SoldierWarmUp.Once();
        return SoldierPrefab.Build(group.Scene, spec, group).Owner;
    }
}
