namespace GameAssets.Scripts.Level;

// Inside this namespace the bare name "Level" is the namespace itself, hence the alias.
using LevelBase = VeltFramework.Game.LevelSystem.Level;

/// <summary>The game's kind of level system, the one scene components refer to.</summary>
public sealed class GameLevelSystem : LevelSystem;

/// <summary>A level of the game; the loader plays only these.</summary>
public class GameLevel : LevelBase;
